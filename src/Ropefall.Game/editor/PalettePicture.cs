using System.Numerics;
using Ropefall.Platform.Content;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.editor;

/// <summary>
/// A piece drawn by the window's renderer for its palette button: the template's own meshes in
/// the default look's colours, seen three-quarter from the front with the light from the upper
/// left, framed to fill the picture. With no window (headless) there is none, and the button
/// shows the piece's <see cref="PaletteIcon"/> silhouette instead.
/// </summary>
public static class PalettePicture
{
    /// <summary>Narrow, so the perspective barely bends a long beam while depth still reads.</summary>
    public const float FieldOfView = 26;

    /// <summary>How far below and behind its root a piece is framed.</summary>
    public const float ShownDepth = 2;

    // Pieces a level always stretches are drawn at a usual width (one unit of ground is a post),
    // and the spike pit is framed by its rim, so the spikes are what the icon shows.
    private static readonly Dictionary<string, (float Width, float Below)> _shown = new(StringComparer.Ordinal)
    {
        ["ground"] = (3, ShownDepth), ["cliff"] = (3, ShownDepth), ["beam"] = (5, ShownDepth), ["spikes"] = (1, 0.4f),
    };

    /// <summary>The picture of <paramref name="template"/>, <paramref name="pixelsWide"/> × <paramref name="pixelsHigh"/>
    /// pixels, drawn before the next frame; null when the loop draws no snapshots or the template
    /// cannot be read or draws nothing.</summary>
    public static Snapshot? Take(Scene scene, SceneReadContext ctx, string template, int pixelsWide, int pixelsHigh)
    {
        if (!Snapshots.Available(scene)) return null;
        SceneObject root;
        try
        {
            var rel = $"templates/{template}.json";
            root = SceneFileReader.ReadTemplate(template, DataNode.Load(Path.Combine(ctx.ContentRoot, rel), rel), ctx).Root;
        }
        catch (Exception e) when (e is IOException or SceneFileException)
        {
            return null;
        }
        var (width, below) = _shown.GetValueOrDefault(template, (1, ShownDepth));
        root.Transform.LocalScale = new Vector3(width, 1, 1) * root.Transform.LocalScale;
        // A slider's rail is drawn between its ends once it runs: the icon draws it there now.
        foreach (var slide in root.GetComponentsInChildren<props.SlideObject>())
            if (slide is { m_line: { } line, Startpos: { } from, targetpos: { } to })
            {
                line.PointCount = 2;
                line.SetPosition(0, from.Transform.WorldPosition);
                line.SetPosition(1, to.Transform.WorldPosition);
            }
        var corners = SnapshotFraming.Corners(root);
        if (corners.Count == 0) return null;
        // Ground pieces reach far below and behind what a level shows of them: the icon frames
        // the part by the ground line, and the rest runs off its edges.
        var rootAt = root.Transform.WorldPosition;
        for (int i = 0; i < corners.Count; i++)
            corners[i] = Vector3.Max(corners[i], new Vector3(float.MinValue, rootAt.Y - below, rootAt.Z - ShownDepth));
        var view = SnapshotFraming.Fit(corners, SnapshotFraming.ThreeQuarter, FieldOfView, pixelsWide / (float)pixelsHigh);
        return Snapshots.Take(scene, root, view, pixelsWide, pixelsHigh);
    }
}
