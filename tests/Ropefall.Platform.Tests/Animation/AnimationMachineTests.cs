/*
 * Drives an AnimationMachine through simulated frames and checks the states it enters and the
 * values its clips write to scene objects. Machines are written as JSON text, parsed with DataNode
 * and turned into an asset by AnimationMachineAsset.FromNode. Setup builds a hero with a leg and
 * the shared Machine, and most tests then set triggers or a new controller, step the simulation
 * and read the transforms. Frames last 0.05 s, so the number of steps decides which key of a clip
 * has been reached. The broken-machine test needs no simulation, because parsing alone must fail.
 */
using System.Numerics;
using Ropefall.Platform.Animation;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Platform.Tests.Animation;

public class AnimationMachineTests
{
    /// <summary>
    /// Walk and Jump can be triggered from any state, while Jump returns to Idle without a trigger
    /// once its clip has run out. Keys are a time followed by the values: the walk turns the leg to
    /// 40 degrees at 0.5 s, and the jump lifts the root, named ".", to 1 at 0.25 s. The tests rely
    /// on these peaks.
    /// </summary>
    private const string Machine = """
    { "entry": "Idle",
      "states": { "Idle": { "clip": "idle" }, "Walk": { "clip": "walk" }, "Jump": { "clip": "jump" } },
      "transitions": [ { "from": "*", "trigger": "Walk", "to": "Walk" }, { "from": "*", "trigger": "Jump", "to": "Jump" },
                       { "from": "Jump", "exit": true, "to": "Idle" } ],
      "clips": {
        "idle": { "length": 1, "loop": true, "tracks": [ { "part": "Leg", "property": "rotation", "keys": [[0, 0, 0, 0]] } ] },
        "walk": { "length": 1, "loop": true, "tracks": [ { "part": "Leg", "property": "rotation", "keys": [[0, 0, 0, 0], [0.5, 40, 0, 0], [1, 0, 0, 0]] } ] },
        "jump": { "length": 0.5, "tracks": [ { "part": ".", "property": "position", "keys": [[0, 0, 0, 0], [0.25, 0, 1, 0], [0.5, 0, 0, 0]] } ] } } }
    """;

    /// <summary>
    /// Returns the leg separately because the clips turn it, while the machine itself sits on the
    /// hero, the root of the animated parts.
    /// </summary>
    private static (Simulation, AnimationMachine, SceneObject leg) Setup()
    {
        var sim = new Simulation { FrameDelta = 0.05f };
        AnimationMachine anim = null!;
        SceneObject leg = null!;
        sim.Build(s =>
        {
            var hero = new SceneObject("Hero");
            leg = new SceneObject("Leg");
            // The leg has to hang under the hero before the controller is set, since setting it
            // binds the tracks to the parts found by name. Its offset is given first too, as
            // Rebind is expected to bring that very position back.
            leg.SetParent(hero, false);
            leg.Transform.LocalPosition = new Vector3(0.2f, -0.5f, 0);
            anim = hero.AddComponent<AnimationMachine>();
            anim.Controller = AnimationMachineAsset.FromNode("hero", DataNode.Parse("hero.json", Machine));
            s.Add(hero);
        });
        // One frame is run so that each test starts with the machine already playing its entry
        // state.
        sim.Step();
        return (sim, anim, leg);
    }

    /// <summary>
    /// Ten frames of 0.05 s bring Walk to its 0.5 s key, 40 degrees. Five frames into Jump the root
    /// is at its peak of 1, and a further 0.5 s passes the clip's end, so the exit transition
    /// fires.
    /// </summary>
    [Fact]
    public void Trigger_MovesTheMachine_AndTheClipMovesTheParts()
    {
        var (sim, anim, leg) = Setup();
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetTrigger("Walk");
        Assert.Equal("Walk", anim.CurrentState);
        sim.RunSeconds(0.5);
        Assert.Equal(40f, leg.Transform.LocalEulerAngles.X, 0);
        anim.SetTrigger("Jump");
        sim.RunSeconds(0.25);
        Assert.Equal(1f, anim.Transform.LocalPosition.Y, 1);
        sim.RunSeconds(0.5);
        Assert.Equal("Idle", anim.CurrentState); // left Jump at its clip's end
    }

    /// <summary>
    /// At 0.4 s the walk has turned the leg well away from zero, so the checks fail unless Rebind
    /// undoes the pose. No frame is run after it: the state and the pose must be back when the call
    /// returns.
    /// </summary>
    [Fact]
    public void Rebind_RestoresTheDefaultPose_AndTheEntryState()
    {
        var (sim, anim, leg) = Setup();
        anim.SetTrigger("Walk");
        sim.RunSeconds(0.4);
        anim.Rebind();
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(new Vector3(0.2f, -0.5f, 0), leg.Transform.LocalPosition);
        Assert.Equal(0f, leg.Transform.LocalEulerAngles.X, 3);
    }

    /// <summary>Setting a controller binds its parts anew: a part missing at first is animated
    /// once it is there and the controller is set again.</summary>
    [Fact]
    public void SettingTheControllerAgain_BindsAPartAddedSince()
    {
        var (sim, anim, _) = Setup();
        // The longer search text matches the walk track only, since idle has a single key. The
        // changed walk turns an "Arm", which does not exist yet, to 30 degrees about Z at 0.5 s.
        var asset = AnimationMachineAsset.FromNode("other", DataNode.Parse("other.json", Machine
            .Replace("\"part\": \"Leg\", \"property\": \"rotation\", \"keys\": [[0, 0, 0, 0], [0.5, 40, 0, 0]",
                     "\"part\": \"Arm\", \"property\": \"rotation\", \"keys\": [[0, 0, 0, 0], [0.5, 0, 0, 30]")));
        anim.Controller = asset;
        anim.SetTrigger("Walk");
        sim.RunSeconds(0.25);
        Assert.Contains(sim.LogSink.Messages, m => m.Contains("no part \"Arm\""));
        var arm = new SceneObject("Arm");
        arm.SetParent(anim.Object, false);
        // The same asset is set a second time, so the setter must bind even when the value does
        // not change. Walk also has to start from zero: had it gone on from 0.25 s, the arm would
        // be at about 15 degrees after another 0.5 s, not 30.
        anim.Controller = asset;
        anim.SetTrigger("Walk");
        sim.RunSeconds(0.5);
        Assert.Equal(30f, arm.Transform.LocalEulerAngles.Z, 0);
    }

    /// <summary>A still track keeps setting its part every frame (code that turned the part is
    /// overruled), and each turn is the one its angles give, to the bit, also after a change of clip.</summary>
    [Fact]
    public void RotationTracks_SetTheirTurnEveryFrame_ToTheBit()
    {
        var (sim, anim, leg) = Setup();
        leg.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        sim.Step();
        Assert.Equal(Quaternion.Identity, leg.Transform.LocalRotation); // idle holds the leg at 0
        // The two keys differ only in the sign of their zeros. Four frames run past the 0.1 s
        // clip, so the turn must come from the last key, with its negative zeros kept.
        anim.Controller = AnimationMachineAsset.FromNode("signs", DataNode.Parse("signs.json", """
            { "entry": "Still", "states": { "Still": { "clip": "still" } },
              "clips": { "still": { "length": 0.1, "tracks": [
                { "part": "Leg", "property": "rotation", "keys": [[0, 0, 90, 0], [0.1, -0, 90, -0]] } ] } } }
            """));
        sim.Step(4);
        var expected = Euler.FromDegrees(new Vector3(-0f, 90, -0f));
        var turn = leg.Transform.LocalRotation;
        // Compares raw bits because float equality takes 0 and -0 as equal and would miss a lost
        // sign.
        static int[] Bits(Quaternion q) => [.. new[] { q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)];
        Assert.Equal(Bits(expected), Bits(turn));
    }

    /// <summary>
    /// The clip neither loops nor has a way out of its state, so the machine stays at its last
    /// keys: root at y -0.5, leg turned 30 degrees and stretched to 2, alpha 0.25. It covers both
    /// the root and a child part.
    /// </summary>
    private const string Ending = """
        { "entry": "Fall", "states": { "Fall": { "clip": "fall" } },
          "clips": { "fall": { "length": 0.1, "tracks": [
            { "part": ".", "property": "position", "keys": [[0, 0, 0, 0], [0.1, 0, -0.5, 0]] },
            { "part": "Leg", "property": "rotation", "keys": [[0, 0, 0, 0], [0.1, 30, 0, 0]] },
            { "part": "Leg", "property": "scale", "keys": [[0, 1, 1, 1], [0.1, 1, 2, 1]] },
            { "part": ".", "property": "alpha", "keys": [[0, 1], [0.1, 0.25]] } ] } } }
        """;

    /// <summary>
    /// Each name must match a case of the switch in the test below. A name without a case would
    /// touch nothing, and the test would pass without checking anything.
    /// </summary>
    public static TheoryData<string> Touches => ["leg turned", "leg scaled", "leg posed in world", "root moved", "root motion off and on", "alpha set", "alpha taken by a new element"];

    /// <summary>A clip of pose tracks played to its end leaves its parts alone while nothing
    /// touches them, and still overrules, the next frame, code that moved, turned or scaled one.</summary>
    [Theory]
    [MemberData(nameof(Touches))]
    public void FinishedPoseClip_HoldsItsParts_AndOverrulesCodeThatMovedThem(string touch)
    {
        var (sim, anim, leg) = Setup();
        var image = anim.Object.AddComponent<UiImage>();
        anim.Controller = AnimationMachineAsset.FromNode("ending", DataNode.Parse("ending.json", Ending));
        // Four frames make 0.2 s, twice the clip's length, so the values read next are the end
        // pose.
        sim.Step(4);
        var root = anim.Object.Transform;
        var (rootAt, legTurn, legScale) = (root.LocalPosition, leg.Transform.LocalRotation, leg.Transform.LocalScale);
        Assert.Equal((2f, 0.25f), (legScale.Y, image.Alpha));
        UiImage? added = null;
        // The versions show whether a transform was written to, which comparing values cannot:
        // writing the same pose again would leave the values equal.
        int rootVersion = root.Version, legVersion = leg.Transform.Version;
        sim.Step(3);
        Assert.Equal((rootVersion, legVersion), (root.Version, leg.Transform.Version)); // nothing written again
        switch (touch)
        {
            case "leg turned": leg.Transform.LocalEulerAngles = new Vector3(0, 45, 0); break;
            case "leg scaled": leg.Transform.LocalScale = Vector3.One; break;
            case "leg posed in world": leg.Transform.SetWorldPose(leg.Transform.WorldPosition, Quaternion.Identity); break;
            case "root moved": root.LocalPosition = new Vector3(0, 5, 0); break;
            case "alpha set": image.Alpha = 1; break;
            case "alpha taken by a new element":
                // A frame passes between destroying the old image and adding the new one, so the
                // alpha track has to find an element that was not there when the controller was
                // set.
                anim.Destroy(image);
                sim.Step();
                added = anim.Object.AddComponent<UiImage>();
                break;
            case "root motion off and on":
                // While root motion is off, the position track must leave the root where code put
                // it. Turning it on again must bring back the end pose in the next frame, although
                // the clip finished long before.
                anim.ApplyRootMotion = false;
                root.LocalPosition = new Vector3(0, 5, 0);
                sim.Step();
                Assert.Equal(new Vector3(0, 5, 0), root.LocalPosition); // off: the root is the code's
                anim.ApplyRootMotion = true;
                break;
        }
        // A single frame has to be enough to restore each touched value.
        sim.Step();
        Assert.Equal((rootAt, legTurn, legScale), (root.LocalPosition, leg.Transform.LocalRotation, leg.Transform.LocalScale));
        Assert.Equal(0.25f, (added ?? image).Alpha);
    }

    /// <summary>
    /// The trigger is set twice to show that the complaint is logged once and not at each call.
    /// </summary>
    [Fact]
    public void UnknownTrigger_IsIgnoredWithOneLogLine()
    {
        var (sim, anim, _) = Setup();
        anim.SetTrigger("Fly");
        anim.SetTrigger("Fly");
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(1, sim.LogSink.Messages.Count(m => m.Contains("no trigger \"Fly\"")));
    }

    [Fact]
    public void BrokenMachine_NamesThePlace()
    {
        var e = Assert.Throws<SceneFileException>(() => AnimationMachineAsset.FromNode("m",
            DataNode.Parse("m.json", "{ \"entry\": \"Idle\",\n \"states\": { \"Idle\": { \"clip\": \"nope\" } } }")));
        Assert.Equal(("m.json", "$.states.Idle.clip", 2), (e.File, e.JsonPath, e.Line));
    }
}
