using Ropefall.Game.services;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game;

/// <summary>The closed set of component types that the game's scene files may name.</summary>
public static class GameComponents
{
    /// <summary>The game's sounds, made on first use and shared by every registry.</summary>
    public static SoundLibrary Sounds { get; } = GameSounds.Create();

    static GameComponents()
    {
        // A level manager or hero left over from a scene that has been unloaded is not reported.
        GameSession.LevelEndTests.Add(static scene => GameState.Of(scene.Loop) is { OnDone: true, GameManager.IsDestroyed: false });
        GameSession.ReportFields.Add(static scene =>
        {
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

    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        Ropefall.Platform.PlatformComponents.Register(registry, Sounds);
        registry
            .Register<demo.DemoNudge>()
            .Register<rope.RopeScript>()
            .Register<rope.MyConnections>()
            .Register<rope.ChildRopeRender>()
            .Register<rope.HangingPlatform>()
            .Register<rope.RopesConnections>()
            .Register<rope.MutualConnectionController>()
            .Register<rope.ChainController>()
            .Register<rope.ChainLink>()
            .Register<cutting.SwipeControlArj>()
            .Register<cutting.LineDrawScript>()
            .Register<cutting.RopeCutter>()
            .Register<cutting.TrailHelper>()
            .Register<cutting.TrailTest>()
            .Register<cutting.RopeCutterTest>()
            .Register<cutting.SlowmoToggler>()
            .Register<props.waterBUcketHandler>()
            .Register<props.FireScript>()
            .Register<props.CollisionEventHandler>()
            .Register<props.SlideObject>()
            .Register<props.OtherHangingObjectesController>()
            .Register<props.RotateObject>()
            .Register<props.DisableIt>()
            .Register<props.DisableMeshRenderer>()
            .Register<enemies.DragonHandler>()
            .Register<hero.CharacterController>()
            .Register<level.GameManager>()
            .Register<level.LevelData>()
            .Register<level.LevelInfo>()
            .Register<editor.EditorView>()
            .Register<editor.EditorPlayRecorder>()
            .Register<services.AudioManager>()
            .Register<enemies.AiController>()
            .Register<enemies.LionHandler>()
            .Register<enemies.Shooter>()
            .Register<enemies.Canon>()
            .Register<enemies.Bullet>()
            .Register<enemies.BulletHitReciever>()
            .Register<level.KeyboardShortcuts>()
            .Register<level.LevelHud>()
            .Register<services.AdManager>()
            .Register<services.CutFeedback>()
            .Register<camera.CameraOrbit>()
            .Register<camera.CameraFit>()
            .Register<camera.Testing>()
            .Register<ui.UIPagesHandler>()
            .Register<ui.LoadingPage>()
            .Register<ui.XMLMenu>()
            .Register<ui.MenuPage>()
            .Register<ui.MenuHandler>()
            .Register<ui.PageHandler>()
            .Register<ui.MneuManger>()
            .Register<ui.LevelSelect>()
            .Register<ui.SettingsPage>();
        return registry;
    }
}
