using System.Numerics;
using Ropefall.Game.hero;
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Preferences;

namespace Ropefall.Game.Tests.Levels;

/// <summary>Every shipped level played from its scripts, headless, as the level check does.</summary>
public class LevelPlaythroughTests
{
    internal static Simulation Start(int level, ScriptedInput? script = null, IPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.SetInt(GameManager.UnlockedKey, level);
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = ShippedContentTests.ContentRoot,
            Registry = GameComponents.CreateRegistry(),
            Preferences = prefs,
            Script = script,
            Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
        });
        sim.Load(GameManager.GameSceneName);
        sim.Step(2); // the level start: the statics now belong to this run
        return sim;
    }

    internal static ScriptedInput Script(int level, string kind) =>
        ScriptedInput.FromFile(Path.Combine(ShippedContentTests.ContentRoot, "levels", $"{LevelChecker.LevelFileStem(ShippedContentTests.ContentRoot, level)}.{kind}.json"));

    internal static void SolutionScript_WinsTheLevel(int level)
    {
        var sim = Start(level, Script(level, "solution"));
        Assert.True(sim.RunUntil(() => GameManager.OnDone, 30), "the level did not end");
        sim.RunSeconds(3.5);
        var gm = GameManager.instance!;
        Assert.Equal("won", gm.Result);
        // The last level ends on the ending page instead.
        Assert.True(gm.IsLastLevel ? gm.endingPage!.ActiveSelf : gm.levelCompletePage!.ActiveSelf);
        Assert.False(gm.levelFailPage!.ActiveSelf);
        Assert.Equal(PlayerState.reachDestination, CharacterController.instance!.myPlayerState);
        Assert.Equal(level + 1, sim.Preferences.GetInt(GameManager.UnlockedKey));
        Assert.Equal("Level " + level, gm.lvlNumTxt!.Text);
        var audio = (RecordingAudio)sim.Loop.Services.Get<IAudioBackend>();
        Assert.Contains(audio.Calls, c => c.StartsWith("oneshot level_complete"));
        // One swish a rope: each stroke of the solution (a swipe, or a recorded press to release) cuts one rope.
        Assert.Equal(Script(level, "solution").Events.Count(e => e.Action is ScriptAction.Swipe or ScriptAction.Press), audio.Calls.Count(c => c.StartsWith("oneshot cut")));
    }

    internal static void LosingScript_FailsTheLevel_3sAfterTheDeath_AndSavesNothing(int level)
    {
        var sim = Start(level, Script(level, "losing"));
        Assert.True(sim.RunUntil(() => CharacterController.instance?.myPlayerState == PlayerState.dead, 30), "the hero did not die");
        var gm = GameManager.instance!;
        // A fall into an open water gap fails the level 2 s later, every other death 3 s later.
        double delay = CharacterController.instance!.deathCause == DeathCause.FellInGap ? 2 : 3;
        sim.RunSeconds(delay - 0.1);
        Assert.False(gm.levelFailPage!.ActiveSelf);
        sim.RunSeconds(0.2);
        Assert.True(gm.levelFailPage.ActiveSelf);
        Assert.Equal("lost", gm.Result);
        Assert.Equal(level, sim.Preferences.GetInt(GameManager.UnlockedKey));
        Assert.Equal("Level " + level, gm.lftxt!.Text);
    }

    /// <summary>
    /// Golden replay: level 1 played from its solution, the raw bits of the world position and
    /// rotation of every body after 400 frames hashed (the bodies that are in play: other levels
    /// stay inactive and may change freely). A change to the physics, the frame order or the level
    /// shows up here; update the value only for a change that is meant. Floating point may round
    /// differently on another kind of processor, so the value is kept per kind; on a kind without
    /// one, only run-to-run equality is checked and the comparison is skipped.
    /// </summary>
    [SkippableFact]
    public void Level1Solution_IsDeterministic()
    {
        static string Run()
        {
            var sim = Start(1, Script(1, "solution"));
            sim.Step(400);
            var bits = new List<byte>();
            foreach (var o in sim.Scene.AllObjects())
                if (o.ActiveInHierarchy && o.GetComponent<Platform.Physics.PhysicsBody>() is not null)
                {
                    var p = o.Transform.WorldPosition;
                    var q = o.Transform.WorldRotation;
                    bits.AddRange(System.Text.Encoding.UTF8.GetBytes(o.Name));
                    foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.AddRange(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(f)));
                }
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bits.ToArray()))[..16];
        }
        var first = Run();
        Assert.Equal(first, Run());
        var kind = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture;
        Skip.IfNot(_goldenLevel1.TryGetValue(kind, out var golden), $"no golden value for {kind} yet; this run gave {first}");
        Assert.Equal(golden, first);
    }

    // Level 1 as rebuilt from the kit; the won hero stands on the deck; the hero walks from its landing point to the path.
    private static readonly Dictionary<System.Runtime.InteropServices.Architecture, string> _goldenLevel1 = new()
    {
        [System.Runtime.InteropServices.Architecture.X64] = "7322FC06FEBE0265",
    };
}
