/*
 * Feeds broken or extreme input to scene loading, JSON parsing, input scripts, particle emission
 * and preferences, and checks how each reports it or carries on. Content cases write a small scene
 * to a temporary folder, load it through a Simulation and inspect the SceneFileException. Script
 * cases go through DataNode.Parse and ScriptedInput.FromNode instead. The preference tests work on
 * real files in a folder of their own, with failing moves and renames injected as delegates. The
 * last class makes a component throw and compares strict with lenient simulations.
 */
using System.Numerics;
using System.Text;
using Ropefall.Platform.Content;
using Ropefall.Platform.Effects;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Robustness;

/// <summary>Bad files and values: a clear error naming the file, the path and the line, or a safe
/// way on; never a hang, a crash or lost progress.</summary>
public class BadInputTests
{
    /// <summary>
    /// Adds the platform's components to the test ones, so that one scene can use Linker and
    /// Recorder next to PhysicsBody or MeshView.
    /// </summary>
    private static ComponentRegistry Registry()
    {
        var r = TestRegistry.Create();
        PlatformComponents.Register(r);
        return r;
    }

    [Theory]
    [InlineData("{ 'type': 'PhysicsBody', 'Mass': 1e38 }", "Mass", "out of range")]
    [InlineData("{ 'type': 'PhysicsBody', 'Mass': 0 }", "Mass", "out of range")]
    [InlineData("{ 'type': 'BoxVolume', 'Size': [1, 3.4e38, 1] }", "Size", "out of range")]
    [InlineData("{ 'type': 'BoxVolume', 'Size': [1, -2, 1] }", "Size", "out of range")]
    [InlineData("{ 'type': 'SphereVolume', 'Radius': 1e400 }", "Radius", "out of range")]
    [InlineData("{ 'type': 'ParticleEmitter', 'Rate': 2e9 }", "Rate", "out of range")]
    [InlineData("{ 'type': 'ParticleEmitter', 'MaxParticles': 2000000000 }", "MaxParticles", "out of range")]
    [InlineData("{ 'type': 'ViewCamera', 'FieldOfView': 0 }", "FieldOfView", "out of range")]
    [InlineData("{ 'type': 'SphereVolume', 'Center': [0, 0, 3e38] }", "Center", "out of range")]
    [InlineData("{ 'type': 'Linker', 'other': '' }", "other", "an empty reference")]
    [InlineData("{ 'type': 'Linker', 'text': null }", "text", "null is not allowed")]
    [InlineData("{ 'type': 'Linker', 'many': ['/A', null] }", "many[1]", "null is not allowed")]
    [InlineData("{ 'type': 'MeshView', 'Material': null }", "Material", "null is not allowed")]
    [InlineData("{ 'type': 'Recorder' }, { 'type': 'Linker', 'onClick': { 'target': '', 'component': 'Recorder', 'operation': 'Ping' } }", "target", "an empty target")]
    public void OutOfRangeNullAndEmptyValues_AreRefused_WithFilePathAndLine(string component, string field, string problem)
    {
        using var c = new TempContent().Write("scenes/Bad.json", "{ 'objects': [ { 'name': 'A',\n 'components': [ " + component + " ] } ] }");
        var sim = new Simulation(new SimulationOptions { ContentRoot = c.Root, Registry = Registry() });
        var e = Assert.Throws<SceneFileException>(() => sim.Load("Bad"));
        Assert.Equal("scenes/Bad.json", e.File);
        // Just the end of the path is compared, because the depth differs: Mass sits directly in
        // its component, while target sits inside onClick, and a list element ends in many[1].
        Assert.EndsWith("." + field, e.JsonPath);
        Assert.Equal(2, e.Line);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void NullableFields_AndValuesInRange_StillLoad()
    {
        // The counterpart of the refusals above: null passes for the references other and
        // recorder, though it is refused for text and for an element of many. A Rate of 0 is in
        // range, whereas a Mass of 0 is not.
        using var c = new TempContent().Write("scenes/Ok.json", """
            { 'objects': [ { 'name': 'A', 'position': [0, 1, 0], 'components': [ { 'type': 'Linker', 'other': null, 'recorder': null },
              { 'type': 'PhysicsBody', 'Mass': 2.5 }, { 'type': 'BoxVolume', 'Size': [1, 2, 3] }, { 'type': 'ParticleEmitter', 'Rate': 0 } ] } ] }
            """);
        var sim = new Simulation(new SimulationOptions { ContentRoot = c.Root, Registry = Registry() });
        sim.Load("Ok");
        Assert.Equal(new Vector3(1, 2, 3), sim.Get("/A").GetComponent<Platform.Physics.BoxVolume>()!.Size);
    }

    [Theory]
    [InlineData("position", "[0, 1e30, 0]")]
    [InlineData("scale", "3e38")]
    public void FarPlacements_AreRefused(string key, string value)
    {
        using var c = new TempContent().Write("scenes/Bad.json", $"{{ 'objects': [ {{ 'name': 'A', '{key}': {value} }} ] }}");
        var sim = new Simulation(new SimulationOptions { ContentRoot = c.Root, Registry = Registry() });
        // Both numbers still fit in a float, whose largest value is about 3.4e38, so a check for
        // infinity alone would let them through. The refusal has to come from a limit on
        // placements.
        var e = Assert.Throws<SceneFileException>(() => sim.Load("Bad"));
        Assert.Equal("$.objects[0]." + key, e.JsonPath);
    }

    [Theory]
    [InlineData("{ \"name\": \"A\xFF\" }", "$.name")]      // a value
    [InlineData("{ \"a\": 1,\n \"\xC3(\": 2 }", "$")]       // a key
    public void InvalidUtf8InAString_IsAnErrorOfTheFile(string text, string path)
    {
        // Casting each character to one byte yields a lone 0xFF, and 0xC3 followed by an opening
        // bracket where a continuation byte must come. Encoding the text as UTF-8 would turn both
        // into valid sequences and leave nothing to refuse.
        var bytes = text.Select(ch => (byte)ch).ToArray();
        var e = Assert.Throws<SceneFileException>(() => DataNode.Parse("levels/x.json", bytes));
        Assert.Equal(("levels/x.json", path), (e.File, e.JsonPath));
        Assert.Equal(text.Contains('\n') ? 2 : 1, e.Line);
        Assert.Contains("UTF-8", e.Problem);
    }

    [Fact]
    public void InvalidUtf8InAnInputScript_IsAnErrorOfTheScript()
    {
        var bytes = Encoding.UTF8.GetBytes("{ \"events\": [ { \"t\": 1, \"key\": \"K\" } ] }");
        // The search is for a capital K, so it skips the property name "key" and hits the value.
        // The byte 0xFE does not occur in valid UTF-8.
        bytes[Array.IndexOf(bytes, (byte)'K')] = 0xFE;
        var e = Assert.Throws<SceneFileException>(() => ScriptedInput.FromNode(DataNode.Parse("in.json", bytes)));
        Assert.Equal("$.events[0].key", e.JsonPath);
    }

    [Theory]
    [InlineData("1e8")]
    [InlineData("601")]
    [InlineData("0")]
    public void AbsurdSwipeDurations_AreRefused(string seconds)
    {
        var text = "{ \"events\": [\n { \"t\": 1, \"swipe\": { \"from\": [0, 0], \"to\": [10, 0], \"seconds\": " + seconds + " } } ] }";
        var e = Assert.Throws<SceneFileException>(() => ScriptedInput.FromNode(DataNode.Parse("in.json", text)));
        Assert.Equal(("$.events[0].swipe.seconds", 2), (e.JsonPath, e.Line));
        // The limits hold for a swipe made in code too, but with no file to point at the error is
        // an ArgumentOutOfRangeException. The longest swipe seen to pass is the 600 seconds of the
        // next test; 601 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedInput().Swipe(0, Vector2.Zero, Vector2.One, double.Parse(seconds)));
    }

    [Fact]
    public void ALongSwipe_IsMadeAsItPlays_NotStoredUpFront()
    {
        var script = new ScriptedInput().Swipe(0.5, new Vector2(0, 0), new Vector2(600, 0), 600).Press(1.0, 5, 5);
        // One event for the swipe and one for the press. Stored as a move per sixtieth of a
        // second, the swipe alone would take 36,000 events.
        Assert.Equal(2, script.Events.Count);
        var frame = new InputFrame();
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            // Entry i of seen is the pointer's X at i/60 seconds, so index 30 is 0.5 s and index
            // 60 is 1.0 s.
            script.Sample(frame, i / 60.0);
            seen.Add(frame.Pointer.X);
        }
        // Pressed at 0.5 s, then moved one pixel a second; the press at 1.0 s is applied after the step due then.
        Assert.Equal(0, seen[30]);
        // By 1.0 s the swipe has come to X 0.5, but the press due at that moment moves the pointer
        // to 5.
        Assert.Equal(5, seen[60]);
        // The swipe takes the pointer back after the press: index 119 is 1.983 s, which is 1.483 s
        // into a swipe of one pixel a second, so X is about 1.483.
        Assert.InRange(seen[119], 1.47f, 1.49f);
        // The swipe runs until 600.5 s, long after the last sample at just under 2 s.
        Assert.False(script.IsFinished);
    }

    [Fact]
    public async Task AHugeEmissionRate_SetInCode_NeitherHangsNorOverfills()
    {
        var sim = new Simulation();
        ParticleEmitter fx = null!;
        sim.Build(s =>
        {
            fx = s.CreateObject("Win").AddComponent<ParticleEmitter>();
            // A scene file with a rate of 2e9 is refused, but this value is set in code, so the
            // emitter itself has to cope. One second's worth is more than an int can hold
            // (2,147,483,647).
            fx.Rate = 3e9f;
            fx.MaxParticles = 200;
        });
        // The steps run on a worker task so that an endless loop fails the test after 20 seconds
        // instead of blocking the run. WhenAny returns the task that ends first, and getting run
        // back shows that the steps came to an end.
        var run = Task.Run(() => sim.Step(3));
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Equal(200, fx.Count);
    }
}

/// <summary>Preference files and folders that cannot be used.</summary>
public sealed class BadPreferenceFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ropefall-badprefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before a test starts, since most tests write a file into it before
    /// they open a FilePreferences.
    /// </summary>
    public BadPreferenceFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ACorruptFile_ThatCannotBeMovedAside_IsLeftAlone_AndProgressIsKeptInMemory()
    {
        var file = Path.Combine(_dir, FilePreferences.FileName);
        File.WriteAllText(file, "{ torn");
        var log = new GameLog();
        var sink = new CaptureSink();
        log.AddSink(sink);
        // A read-only folder: the move is refused.
        var p = new FilePreferences(_dir, log, (_, _) => throw new UnauthorizedAccessException("read-only folder"));
        // With the move refused, the store has no file it may write: replacing the torn one would
        // destroy what could still be rescued by hand. The value therefore lives in memory, and
        // the checks below want the torn text unchanged and the player warned.
        p.SetInt("Unlockedlevel", 2);
        Assert.Equal(2, p.GetInt("Unlockedlevel"));
        Assert.Equal("{ torn", File.ReadAllText(file));
        Assert.False(p.Saved);
        Assert.Contains("not being saved", p.Warning);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("read-only folder"));
    }

    [Fact]
    public void AKeyThatIsNotUtf8_IsACorruptFile_SetAside()
    {
        // The bytes spell an object with one key and the value 1, correct JSON but for the 0xFF
        // that is the key. The encoding of the key is thus the sole reason to reject it.
        File.WriteAllBytes(Path.Combine(_dir, FilePreferences.FileName), [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
        var p = new FilePreferences(_dir, new GameLog());
        Assert.Single(Directory.GetFiles(_dir, "*.corrupt-*"));
        // Once the bad file is out of the way, the store counts as saved before any value is set.
        Assert.True(p.Saved);
    }

    [Theory]
    [InlineData("file")]          // the folder named is a file
    [InlineData("file/below")]    // the folder would lie under a file
    public void AFolderThatCannotHoldTheFile_IsAClearError(string relative)
    {
        // Both cases meet this regular file, first as the folder itself and then as its parent, so
        // no folder can be created at either path. The constructor throws, which shows the trouble
        // before any progress is made.
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        var e = Assert.Throws<PreferencesFolderException>(() => new FilePreferences(Path.Combine(_dir, relative), new GameLog()));
        Assert.Contains("cannot keep progress in", e.Message);
    }

    [Fact]
    public void AFailedWrite_IsRecorded_AndTheNextGoodWriteClearsIt()
    {
        var p = new FilePreferences(_dir, new GameLog());
        p.BeforeRename = () => throw new IOException("disk full");
        // SetInt returns normally although the rename step fails; the failure is seen through
        // Saved and Errors.
        p.SetInt("Unlockedlevel", 3);
        Assert.False(p.Saved);
        Assert.Single(p.Errors, l => l.Contains("could not write") && l.Contains("disk full"));
        // Without the hook the next write goes through, and Saved follows that latest write and
        // not the earlier failure.
        p.BeforeRename = null;
        p.SetInt("Unlockedlevel", 4);
        Assert.True(p.Saved);
    }
}

/// <summary>A component that throws is logged and the game goes on; a test notices.</summary>
public class HookFailureTests
{
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Thrown from the first-frame hook, so the failure counts once however many steps follow.
        /// </summary>
        protected internal override void OnFirstFrame() => throw new InvalidOperationException("menu page broke");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThrowingHook_IsCounted_AndFailsAStrictSimulation(bool strict)
    {
        var sim = new Simulation(new SimulationOptions { FailOnHookFailure = strict });
        sim.Build(s => s.CreateObject("Menu").AddComponent<Faulty>());
        if (strict)
        {
            // The exception leaves Step in strict mode, and its message names the component type,
            // the object's path and the original error. The lenient case below runs the same step
            // without an exception.
            var e = Assert.Throws<HookFailureException>(() => sim.Step());
            Assert.Contains("Faulty on /Menu: InvalidOperationException: menu page broke", e.Message);
        }
        else sim.Step();
        sim.Step(2); // the game goes on either way
        // Three steps have run by now, and the count is still 1 in both modes.
        Assert.Equal(1, sim.HookFailures);
    }

    [Fact]
    public void TestSimulations_AreStrict()
    {
        // Options left out mean strict, so a test that builds a plain Simulation fails when a
        // component throws, without asking for it.
        Assert.True(new Simulation().FailOnHookFailure);
    }
}
