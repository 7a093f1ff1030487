using Ropefall.Platform.Content;
using System.Diagnostics;
using Raylib_cs;
using Ropefall.Game;
using Ropefall.Game.services;
using Ropefall.Platform.Ads;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Links;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Input;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Window;

namespace Ropefall.Desktop;

/// <summary>The window: opens it, runs the game loop with real frame times, draws, takes
/// screenshots, toggles fullscreen (F11, Alt+Enter) and the debug views (F3, F4).</summary>
internal sealed class DesktopHost
{
    /// <summary>Runs the game in a window until it is closed; the exit code of the program.</summary>
    public static int Run(CommandLine cl, string contentRoot)
    {
        var log = new GameLog();
        using var fileSink = OpenLogFile(log);
        // Everything the player named is checked before the window opens.
        var prefs = Startup.OpenPreferences(cl.PrefsDir, log, out var prefsWarning);
        if (prefsWarning is not null) Console.Error.WriteLine($"ropefall: {prefsWarning}");
        var screenshot = cl.Screenshot is null ? null : Startup.ScreenshotPath(cl.Screenshot);
        var source = new ContentSceneSource(contentRoot, GameComponents.CreateRegistry());
        Startup.CheckLevel(cl.Level, source, new GameLoop(new GameLoopOptions { Scenes = source, Log = log }), cl.Scene);
        ScriptedInput? replay = null;
        if (cl.Replay is not null)
        {
            try { replay = ScriptedInput.FromFile(cl.Replay); }
            catch (SceneFileException e) { Console.Error.WriteLine($"ropefall: the replay script is broken: {e.Message}"); return 2; }
        }

        if (!OpenWindow(cl, log)) return 1;
        var window = new RaylibWindow();
        // The player's choice from the settings, unless the command line asks for fullscreen.
        window.Fullscreen = cl.Fullscreen || prefs.GetInt(GameSettings.FullscreenKey) == 1;
        // NOTE: both are released before the window closes; GL objects freed after that crash.
        var audio = new RaylibAudio(contentRoot);
        if (!audio.Ready) Console.WriteLine("ropefall: no sound device was found, so the game plays without sound");
        // Clips are synthesized on first play. The music takes a second or two: with a device, a
        // worker makes every clip while the splash shows, so the menu does not stall when it first asks.
        if (audio.Ready) _ = Task.Run(GameComponents.Sounds.Prepare);
        var renderer = new Renderer(contentRoot);
        using var gameInput = new RaylibInput();
        var (loop, ads) = CreateLoop(cl, source, log, prefs, replay is not null ? replay : gameInput, audio, window, renderer);
        replay?.FollowCameraOf(loop);

        var sceneName = cl.Scene ?? (loop.Scenes.BuildList is [var first, ..] ? first : "Demo");
        if (cl.Level is not null && cl.Scene is null && loop.Scenes.BuildList.Contains(Game.level.GameManager.GameSceneName)) sceneName = Game.level.GameManager.GameSceneName;
        try
        {
            loop.Scenes.LoadNow(sceneName);
        }
        catch (SceneFileException e)
        {
            Close(renderer, audio);
            Console.Error.WriteLine($"ropefall: {e.Message}");
            return 1;
        }

        var clock = new FrameClock(loop);
        var overlay = new TimingOverlay();
        var adCards = new AdCardView(renderer);
        loop.Drawing += renderer.Draw;
        loop.Drawing += _ => overlay.Draw(renderer.Font);
        loop.Drawing += _ => adCards.Draw(ads);
        // A scene that fails to load leaves the old one running: the player is told on screen and
        // in the console, and the program exits non-zero when closed.
        var notices = new NoticeBar();
        bool loadFailed = false;
        long failedFrame = 0;
        loop.Scenes.LoadFailed += (name, error) =>
        {
            loadFailed = true;
            failedFrame = loop.Time.FrameCount;
            Console.Error.WriteLine($"ropefall: scene \"{name}\" not loaded: {error}");
            notices.Add($"Scene \"{name}\" could not be loaded: {error}");
        };
        if (prefsWarning is not null) notices.Add(prefsWarning, onlyInScene: loop.Scenes.BuildList.ElementAtOrDefault(1));
        loop.Drawing += l =>
        {
            // Saving can also start failing later (a full disk): said once, here and on the console.
            if (prefs is FilePreferences { Warning: { } late } && late != prefsWarning && notices.Add(late))
                Console.Error.WriteLine($"ropefall: {late}");
            notices.Draw(renderer.Font, l.ActiveScene.Name);
        };

        int exit = 0;
        bool scripted = replay is not null || cl.Screenshot is not null;
        bool focused = Raylib.IsWindowFocused();
        // Closing the window ends the program at once, in any scene; preferences are written as
        // they change, so nothing waits to be saved.
        while (!Raylib.WindowShouldClose() && !window.QuitRequested)
        {
            if (HandleWindowKeys(renderer, overlay)) prefs.SetInt(GameSettings.FullscreenKey, window.Fullscreen ? 1 : 0);
            // Only a real loss of focus pauses (a window that never had it, as under a bare X
            // server, never does), and never a scripted run.
            bool nowFocused = Raylib.IsWindowFocused();
            loop.Input.FocusLost = focused && !nowFocused && !scripted;
            focused = nowFocused;
            loop.Input.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float dt = scripted ? 1f / 60f : Raylib.GetFrameTime();
            clock.BeginFrame();
            Raylib.BeginDrawing();
            clock.StartPhases();
            loop.RunFrame(dt);
            audio.Update();
            clock.Ran();
            bool shoot = screenshot is not null && (clock.Frames >= cl.Frames || (loadFailed && loop.Time.FrameCount > failedFrame));
            if (shoot) exit = SaveScreenshot(screenshot!);
            clock.BeginPresent();
            Raylib.EndDrawing();
            clock.EndFrame(overlay.Timings, renderer.LastBuildMs, warmUp: Math.Min(10, cl.Frames / 2));
            if (shoot)
            {
                Console.WriteLine(clock.Summary());
                break;
            }
        }
        Close(renderer, audio);
        return exit != 0 ? exit : loadFailed ? 1 : 0;
    }

    private static FileSink? OpenLogFile(GameLog log)
    {
        var stateDir = DataFolders.StateDirectory();
        var fileSink = stateDir is null ? null : new FileSink(Path.Combine(stateDir, "ropefall.log"));
        if (fileSink is not null) log.AddSink(fileSink);
        if (fileSink?.Problem is { } noLog) Console.Error.WriteLine($"ropefall: {noLog}; the game runs without a log");
        return fileSink;
    }

    /// <summary>Checks the display, opens the window and draws its first frame at once; false
    /// (with the reason printed) when there is no window to be had.</summary>
    private static bool OpenWindow(CommandLine cl, GameLog log)
    {
        var display = DisplayCheck.Problem();
        if (display is not null)
        {
            Console.Error.WriteLine(display);
            return false;
        }
        NativeMessages.RouteTo(log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Multisampling on a software renderer costs about a quarter of every frame, so it is asked
        // for only where a GPU may draw. It cannot be taken back once asked for (the window library
        // keeps the flags it was given), so only a machine that turns out to draw on a GPU opens
        // the window again, before anything is drawn, to have it.
        bool multisampling = !GlDevices.SurelySoftwareHere();
        Raylib.SetConfigFlags(multisampling ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(cl.Width, cl.Height, "Ropefall");
        if (Raylib.IsWindowReady() && GlDevices.ReopenForMultisampling(multisampling, NativeMessages.SoftwareRenderer))
        {
            Raylib.CloseWindow();
            multisampling = true;
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(cl.Width, cl.Height, "Ropefall");
        }
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"ropefall: the window could not be opened on the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" (no GL context)");
            return false;
        }
        // The first frame is drawn at once, so the window never stands black while the game loads.
        FirstFrame.Draw();
        NativeMessages.WriteHeader(log, Program.Version);
        if (!multisampling) log.Info("software GL renderer: multisampling is off");
        else if (NativeMessages.SoftwareRenderer) log.Info("software GL renderer: multisampling stays on (this machine has a GPU device)");
        log.Info($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after launch");
        WindowIcon.Set();
        var dpi = Raylib.GetWindowScaleDPI();
        if (!cl.SizeGiven && !cl.Fullscreen && dpi.X > 1.2f)
        {
            // A dense display: the same window on screen needs more pixels (the UI scales with them).
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Math.Min((int)(cl.Width * dpi.X), Raylib.GetMonitorWidth(monitor)), Math.Min((int)(cl.Height * dpi.Y), Raylib.GetMonitorHeight(monitor)));
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // A screenshot run measures how fast a frame can be made, so it does not wait for the display.
        Raylib.SetTargetFPS(cl.Screenshot is not null ? 0 : refresh is >= 30 and <= 240 ? refresh : 60);
        return true;
    }

    /// <summary>The game loop with the window's services: audio, ad cards, links, the window itself, offscreen pictures.</summary>
    private static (GameLoop Loop, LocalAdService Ads) CreateLoop(CommandLine cl, ContentSceneSource source, GameLog log,
        IPreferences prefs, IInputDevice input, RaylibAudio audio, RaylibWindow window, Renderer renderer)
    {
        GameLoop? running = null;
        // Cards keep the loop's real time, so a replay script closes them as a player would.
        var ads = new LocalAdService(() => running?.Time.UnscaledTime ?? 0);
        var services = new ServiceHub().Set<IAudioBackend>(audio).Set(source)
            .Set<IAdService>(ads).Set(ads).Set<IInputCapture>(ads).Set<IAppWindow>(window).Set<ISnapshotRenderer>(renderer)
            .Set<ILinkOpener>(new SystemLinkOpener(m => log.Error(m)));
        var loop = new GameLoop(new GameLoopOptions
        {
            Scenes = source,
            BuildList = source.ReadBuildList(),
            Log = log,
            Preferences = prefs,
            Input = input,
            Seed = cl.Seed ?? (ulong)Environment.TickCount64,
            Services = services,
        });
        running = loop;
        // The level asked for is played once; the saved progress is not rewritten for it.
        GameSession.LevelOverride = cl.Level;
        GameState.Of(loop).DebugKeys = cl.Debug;
        return (loop, ads);
    }

    private static void Close(Renderer renderer, RaylibAudio audio)
    {
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>True when fullscreen was toggled.</summary>
    private static bool HandleWindowKeys(Renderer renderer, TimingOverlay overlay)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggle = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
        if (toggle) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) renderer.ShowColliders = !renderer.ShowColliders;
        return toggle;
    }

    private static int SaveScreenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(file);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"ropefall: could not write the screenshot {full}");
        return ok ? 0 : 1;
    }
}
