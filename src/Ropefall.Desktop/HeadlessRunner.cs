using Ropefall.Game;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;

namespace Ropefall.Desktop;

/// <summary>
/// --headless: plays a scene on a script with no window until the level ends or the simulated
/// seconds run out, and writes a JSON report: scene, time, the game's own fields (hero, level
/// result), the preferences as they stand at the end, and the log.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(CommandLine cl, string contentRoot)
    {
        ScriptedInput script;
        try
        {
            script = ScriptedInput.FromFile(cl.Input!);
        }
        catch (Platform.Content.SceneFileException e)
        {
            Console.Error.WriteLine($"ropefall: the input script is broken: {e.Message}");
            return 2;
        }
        Startup.WritableFile(cl.Report!, "--report");
        // The preferences' own lines (set aside, could not write) go into the report.
        var prefsLog = new GameLog();
        var prefsLines = new CaptureSink();
        prefsLog.AddSink(prefsLines);
        IPreferences prefs = new MemoryPreferences();
        if (cl.PrefsDir is not null) prefs = Startup.OpenPreferences(cl.PrefsDir, prefsLog, out _);
        var sim = new Simulation(new SimulationOptions
        {
            ContentRoot = contentRoot,
            Registry = GameComponents.CreateRegistry(),
            Seed = cl.Seed ?? 1,
            Preferences = prefs,
            Script = script,
            Services = s => s.Set<IAudioBackend>(new RecordingAudio()).Set<Platform.Ads.IAdService>(new Platform.Ads.RecordingAds())
                .Set<Platform.Links.ILinkOpener>(new Platform.Links.RecordingLinks()),
        });
        // The level asked for is played once; the saved progress is not rewritten for it.
        Startup.CheckLevel(cl.Level, sim.Loop.Scenes.Source, sim.Loop, cl.Scene);
        GameSession.LevelOverride = cl.Level;
        GameState.Of(sim.Loop).DebugKeys = cl.Debug;
        string? loadFailure = null;
        sim.Loop.Scenes.LoadFailed += (name, error) => loadFailure ??= $"scene \"{name}\" not loaded: {error}";
        var build = sim.Loop.Scenes.BuildList;
        var sceneName = cl.Scene ?? (build.Contains(Game.level.GameManager.GameSceneName) ? Game.level.GameManager.GameSceneName : build is [var first, ..] ? first : "Demo");
        try
        {
            sim.Load(sceneName);
        }
        catch (Platform.Content.SceneFileException e)
        {
            Console.Error.WriteLine($"ropefall: {e.Message}");
            return 1;
        }
        bool ended = sim.RunUntil(() => GameSession.LevelOver(sim.Scene), cl.Seconds);
        if (ended) sim.RunSeconds(4); // let the result page come up
        var report = new Dictionary<string, object?>
        {
            ["scene"] = sim.Scene.Name,
            ["simulatedSeconds"] = Math.Round(sim.Time.UnscaledTime, 3),
            ["frames"] = sim.Time.FrameCount,
            ["levelEnded"] = ended,
        };
        foreach (var (k, v) in GameSession.Describe(sim.Scene)) report[k] = v;
        report["preferences"] = prefs.Snapshot();
        // True only when every value above is on disk: without --prefs nothing is.
        report["saved"] = prefs is FilePreferences { Saved: true };
        report["saveErrors"] = (prefs as FilePreferences)?.Errors.ToArray() ?? [];
        report["hookFailures"] = sim.HookFailures;
        report["log"] = prefsLines.Entries.Concat(sim.LogSink.Entries).Select(e => (e.Level == LogLevel.Error ? "E " : "I ") + e.Message).ToArray();
        var json = ReportJson.Write(report);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(cl.Report!));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(cl.Report!, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ropefall: cannot write the report {cl.Report}: {e.Message}");
            return 1;
        }
        if (sim.HookFailures > 0)
            Console.Error.WriteLine($"ropefall: {sim.HookFailures} component failure(s) during the run (the game went on); the report's log has them");
        if (prefs is FilePreferences { Saved: false } unsaved)
            Console.Error.WriteLine($"ropefall: progress was not saved: {(unsaved.Errors is [.., var last] ? last : null)}");
        if (loadFailure is not null)
        {
            Console.Error.WriteLine($"ropefall: {loadFailure}");
            return 1;
        }
        return 0;
    }
}
