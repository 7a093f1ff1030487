using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.level;

/// <summary>
/// On a level's root, beside its <see cref="LevelData"/>: the level's name shown with its number
/// ("Level 7 · The Bucket") and the sky of its pack, which the main camera takes when the level
/// starts (a level is created when the level manager activates it).
/// </summary>
public sealed class LevelInfo : Behaviour
{
    public string caption = "";
    /// <summary>Clear (the default) leaves the camera's own background.</summary>
    public Rgba sky = Rgba.Clear;

    protected override void OnCreated()
    {
        if (sky.A > 0 && ViewCamera.FindMain(Scene) is { } cam) cam.Background = sky;
    }

    /// <summary>"Level N" or "Level N · Name".</summary>
    public static string Caption(int number, LevelInfo? info) =>
        info is null || info.caption.Length == 0 ? "Level " + number : $"Level {number} \u00b7 {info.caption}";
}
