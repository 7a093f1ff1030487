/*
 * Ties the game to the platform's scene loading and to the programs that run it. The first use of
 * the class creates the shared sounds and then adds two callbacks to GameSession's static lists:
 * one tells whether a level has ended, the other fills the report. Until that first use, neither
 * callback is there for LevelOver or Describe to call. CreateRegistry then builds a new table of
 * component factories on each call, with the same sounds behind it.
 */
using Ropefall.Game.services;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game;

/// <summary>The closed set of component types that the game's scene files may name.</summary>
public static class GameComponents
{
    /// <summary>The game's sounds, made on first use and shared by every registry.</summary>
    public static SoundLibrary Sounds { get; } = GameSounds.Create();

    /// <summary>
    /// The runtime runs this once, before the first access to Sounds or CreateRegistry, so further
    /// registries add no second copy of the callbacks. The Sounds initializer runs ahead of this
    /// body; if it throws, the callbacks are not added and the class stays unusable for the rest of
    /// the process.
    /// </summary>
    static GameComponents()
    {
        // A level manager or hero left over from a scene that has been unloaded is not reported.
        GameSession.LevelEndTests.Add(static scene => GameState.Of(scene.Loop) is { OnDone: true, GameManager.IsDestroyed: false });
        // Describe copies these pairs into one dictionary by key, so a later provider that uses
        // the same key replaces the value given here. The keys are present even with no level:
        // without a live manager, level and result are null and the page flags false. The hero is
        // looked up separately, so a live hero with no manager still gets a state and position,
        // with a null model. An empty death cause is reported as null.
        GameSession.ReportFields.Add(static scene =>
        {
            // Asks the scene's own loop, not GameState.Current, so the answer does not depend on
            // which thread asks for the report.
            var state = GameState.Of(scene.Loop);
            var gm = state.GameManager is { IsDestroyed: false } m ? m : null;
            var player = state.Hero is { IsDestroyed: false } h ? h : null;
            return
            [
                new("level", gm?.PlayedLevel),
                new("result", gm?.Result),
                new("completePageShown", gm?.levelCompletePage?.ActiveSelf ?? false),
                new("failPageShown", gm?.levelFailPage?.ActiveSelf ?? false),
                new("endingShown", gm?.endingPage?.ActiveSelf ?? false),
                new("deathCause", player?.deathCause is { Length: > 0 } cause ? cause : null),
                new("hero", player is null ? null : new Dictionary<string, object?>
                {
                    ["state"] = player.myPlayerState.ToString(),
                    ["position"] = new[] { player.Transform.WorldPosition.X, player.Transform.WorldPosition.Y, player.Transform.WorldPosition.Z },
                    ["model"] = gm?.currentCharNum,
                }),
            ];
        });
    }

    /// <summary>
    /// Builds a separate registry per call, so one caller's additions do not reach another's. A new
    /// game component must be added to this chain before a scene file can name it.
    /// </summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        Ropefall.Platform.PlatformComponents.Register(registry, Sounds);
        // Each factory captures nothing and constructs a new object when called, so two scene
        // objects with the same component type never share an instance.
        registry
            .Register(static () => new demo.DemoNudge())
            .Register(static () => new rope.RopeScript())
            .Register(static () => new rope.MyConnections())
            .Register(static () => new rope.ChildRopeRender())
            .Register(static () => new rope.HangingPlatform())
            .Register(static () => new rope.RopesConnections())
            .Register(static () => new rope.MutualConnectionController())
            .Register(static () => new rope.ChainController())
            .Register(static () => new rope.ChainLink())
            .Register(static () => new cutting.SwipeControlArj())
            .Register(static () => new cutting.LineDrawScript())
            .Register(static () => new cutting.RopeCutter())
            .Register(static () => new cutting.TrailHelper())
            .Register(static () => new cutting.TrailTest())
            .Register(static () => new cutting.RopeCutterTest())
            .Register(static () => new cutting.SlowmoToggler())
            .Register(static () => new props.waterBUcketHandler())
            .Register(static () => new props.FireScript())
            .Register(static () => new props.CollisionEventHandler())
            .Register(static () => new props.SlideObject())
            .Register(static () => new props.OtherHangingObjectesController())
            .Register(static () => new props.RotateObject())
            .Register(static () => new props.DisableIt())
            .Register(static () => new props.DisableMeshRenderer())
            .Register(static () => new enemies.DragonHandler())
            .Register(static () => new hero.CharacterController())
            .Register(static () => new level.GameManager())
            .Register(static () => new level.LevelData())
            .Register(static () => new level.LevelInfo())
            .Register(static () => new editor.EditorView())
            .Register(static () => new editor.EditorPlayRecorder())
            .Register(static () => new services.AudioManager())
            .Register(static () => new enemies.AiController())
            .Register(static () => new enemies.LionHandler())
            .Register(static () => new enemies.Shooter())
            .Register(static () => new enemies.Canon())
            .Register(static () => new enemies.Bullet())
            .Register(static () => new enemies.BulletHitReciever())
            .Register(static () => new level.KeyboardShortcuts())
            .Register(static () => new level.LevelHud())
            .Register(static () => new services.AdManager())
            .Register(static () => new services.CutFeedback())
            .Register(static () => new camera.CameraOrbit())
            .Register(static () => new camera.CameraFit())
            .Register(static () => new camera.Testing())
            .Register(static () => new ui.UIPagesHandler())
            .Register(static () => new ui.LoadingPage())
            .Register(static () => new ui.XMLMenu())
            .Register(static () => new ui.MenuPage())
            .Register(static () => new ui.MenuHandler())
            .Register(static () => new ui.PageHandler())
            .Register(static () => new ui.MneuManger())
            .Register(static () => new ui.LevelSelect())
            .Register(static () => new ui.SettingsPage());
        return registry;
    }
}
