namespace Ropefall.Platform.Scenes;

/// <summary>
/// A per-scene system that the game loop drives at fixed points of the frame (the physics world,
/// the fluid solver, pointer events). Systems run in the order they were added to the scene.
/// </summary>
public interface ISceneSystem
{
    /// <summary>FixedSteps phase: one step of <paramref name="dt"/> scaled seconds.</summary>
    void FixedStep(float dt) { }

    /// <summary>Input phase, after the devices have been sampled.</summary>
    void AfterInput() { }

    /// <summary>EndOfFrame phase, after destroyed objects are gone.</summary>
    void EndOfFrame() { }

    /// <summary>The scene is being unloaded.</summary>
    void Dispose() { }
}
