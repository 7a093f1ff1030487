/*
 * Publishes the created level as the current one in GameState, where the HUD, checker and hanging
 * objects find it, then shows its scenery and hides the death trigger's mesh.
 */
using Ropefall.Platform.Motion;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.level;

/// <summary>The scene references of one level: its environment, water, finish ship and hero paths.</summary>
public sealed class LevelData : Behaviour
{
    public static LevelData? instance { get => GameState.Current.LevelData; set => GameState.Current.LevelData = value; }

    public SceneObject? deadTrigger;
    public SceneObject? lvlEnvironment;
    public SceneObject? lvlWater;
    public SceneTransform? finishShip;
    /// <summary>
    /// SwitchHeroPath takes index 1 as the hero's other route, and only when exactly two paths are
    /// set.
    /// </summary>
    public WaypointPath[] lvlPaths = [];

    protected override void OnCreated()
    {
        instance = this;
        lvlEnvironment?.SetActive(true);
        lvlWater?.SetActive(true);
        finishShip?.Object.SetActive(true);
        if (deadTrigger?.GetComponent<MeshView>() is { } view) view.Enabled = false;
    }
}
