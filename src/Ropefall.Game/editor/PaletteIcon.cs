using System.Numerics;
using Ropefall.Platform.Content;
using Ropefall.Platform.Rendering;

namespace Ropefall.Game.editor;

/// <summary>
/// A piece's silhouette for its palette button: each mesh of the template as a rectangle seen from
/// the front (its size, offset and the child's place and scale), in the mesh's own colour, fitted
/// into a unit square with the piece's proportions kept.
/// </summary>
public static class PaletteIcon
{
    public readonly record struct Rect(Vector2 Min, Vector2 Max, Rgba Color);

    /// <summary>The rectangles in the unit square (y up), back to front as the template lists them; empty when it has no meshes.</summary>
    public static List<Rect> Build(DataNode template, IReadOnlyDictionary<string, Rgba> look)
    {
        var raw = new List<Rect>();
        Collect(template, Vector2.Zero, Vector2.One, look, raw);
        if (raw.Count == 0) return raw;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in raw)
        {
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
        }
        var span = max - min;
        float scale = 1 / MathF.Max(MathF.Max(span.X, span.Y), 1e-3f);
        // Centred in the square, so a long beam and a tall tree both fill their icon.
        var offset = (Vector2.One - span * scale) / 2;
        return raw.ConvertAll(r => new Rect((r.Min - min) * scale + offset, (r.Max - min) * scale + offset, r.Color));
    }

    private static void Collect(DataNode o, Vector2 at, Vector2 scale, IReadOnlyDictionary<string, Rgba> look, List<Rect> into)
    {
        foreach (var c in Items(o["components"]))
        {
            if (c["type"]?.Text != "MeshView") continue;
            var size = Vec(c["Size"], Vector2.One) * scale;
            var centre = at + Vec(c["Offset"], Vector2.Zero) * scale;
            var color = c["Material"]?.Text is not { } m ? _grey
                : m.StartsWith('@') ? look.GetValueOrDefault(m[1..], _grey)
                : Rgba.TryParseHex(m, out var parsed) ? parsed : _grey;
            into.Add(new Rect(centre - size / 2, centre + size / 2, color));
        }
        foreach (var child in Items(o["children"]))
        {
            var childScale = scale * Vec(child["scale"], Vector2.One);
            Collect(child, at + Vec(child["position"], Vector2.Zero) * scale, childScale, look, into);
        }
    }

    private static readonly Rgba _grey = new(0.6f, 0.6f, 0.6f);

    /// <summary>A look's named colours ("grass" → its colour), for materials written "@grass".</summary>
    public static Dictionary<string, Rgba> LookColors(DataNode lookFile)
    {
        var colors = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        if (lookFile["colors"] is { Kind: DataKind.Object } table)
            foreach (var (name, value) in table.Members)
                if (value.Kind == DataKind.String && Rgba.TryParseHex(value.Text ?? "", out var c)) colors[name] = c;
        return colors;
    }

    private static Platform.Scenes.ReadOnlyItems<DataNode> Items(DataNode? node) => node is { Kind: DataKind.Array } ? node.Items : default;

    private static Vector2 Vec(DataNode? node, Vector2 otherwise)
    {
        if (node is null) return otherwise;
        if (node.Kind == DataKind.Number) return new Vector2(node.AsFloat());
        if (node.Kind != DataKind.Array || node.Items.Count < 2 || node.Items[0].Kind != DataKind.Number || node.Items[1].Kind != DataKind.Number) return otherwise;
        return new Vector2(node.Items[0].AsFloat(), node.Items[1].AsFloat());
    }
}
