using System.Globalization;
using System.Reflection;
using Ropefall.Platform.Content;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.editor;

/// <summary>
/// The level kit as the editor sees it: the templates of content/templates grouped for the
/// palette, which of them hang on a rope, and the fields each one tunes (those whose component
/// declares the values they take, and kinds). A value outside a field's range is refused with the
/// reader's own words.
/// </summary>
public sealed class EditorKit
{
    /// <summary>The palette's groups, in the order it shows them.</summary>
    public static readonly string[] Groups = ["ground", "hazards", "hanging", "props", "enemies", "decoration"];

    // Pieces a level does not place by hand: parts of other pieces, the hero and the ship (which stands at the path's end), the rope itself.
    private static readonly HashSet<string> _notPlaced = new(StringComparer.Ordinal)
        { "ads", "audio", "bullet", "explosion", "flame", "smoke", "hero", "herorig", "rope", "chain", "ship" };

    private static readonly Dictionary<string, string> _groupOf = new(StringComparer.Ordinal)
    {
        ["ground"] = "ground", ["cliff"] = "ground", ["parapet"] = "ground",
        ["spikes"] = "hazards", ["pond"] = "hazards", ["sea"] = "hazards", ["watergap"] = "hazards", ["fire"] = "hazards",
        ["beam"] = "hanging", ["bomb"] = "hanging", ["jumper"] = "hanging", ["plank"] = "hanging", ["bucket"] = "hanging",
        ["ironball"] = "hanging", ["wall"] = "hanging", ["filler"] = "hanging", ["bridge"] = "hanging", ["platform"] = "hanging",
        ["waterbucket"] = "hanging",
        ["lion"] = "enemies", ["dragon"] = "enemies", ["gunman"] = "enemies", ["cannon"] = "enemies",
        ["tree"] = "decoration", ["tree-tall"] = "decoration", ["pine"] = "decoration", ["bush"] = "decoration",
        ["rock"] = "decoration", ["stones"] = "decoration", ["cloud"] = "decoration", ["cloud-long"] = "decoration",
    };

    private readonly Dictionary<string, List<TunableField>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, object>> _patrolFields = new(StringComparer.Ordinal);

    public EditorKit(string contentRoot, ComponentRegistry registry)
    {
        var folder = Path.Combine(contentRoot, "templates");
        var entries = new List<PaletteEntry>();
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (_notPlaced.Contains(name)) continue;
            var root = DataNode.Load(file, $"templates/{name}.json");
            var fields = new List<TunableField>();
            bool hangs = false;
            foreach (var c in root["components"] is { Kind: DataKind.Array } list ? list.Items : [])
            {
                var typeName = c["type"]?.Text;
                if (typeName is null || registry.Find(typeName) is not { } type) continue;
                if (typeName == "PhysicsBody" && c["IsKinematic"]?.AsBool() != true) hangs = true;
                if (typeName == "PathMover") _patrolFields[name] = PatrolFields(root);
                foreach (var f in Tunables(type.Type))
                    fields.Add(f with { Component = typeName, Default = c[f.Field] is { Kind: DataKind.Number } d ? d.AsNumber() : null });
            }
            _fields[name] = fields;
            // A moving prop carries a rope's anchor: it is placed like the others and hangs nothing itself.
            var group = _groupOf.TryGetValue(name, out var g) ? g : hangs ? "hanging" : "props";
            entries.Add(new PaletteEntry(name, group, root["note"]?.Text ?? "", hangs));
        }
        Palette = entries.OrderBy(e => Array.IndexOf(Groups, e.Group)).ThenBy(e => e.Template, StringComparer.Ordinal).ToList();
    }

    public IReadOnlyList<PaletteEntry> Palette { get; }

    public PaletteEntry? Entry(string template) => Palette.FirstOrDefault(e => e.Template == template);

    /// <summary>The fields the inspector shows for a piece of <paramref name="template"/>.</summary>
    public IReadOnlyList<TunableField> Fields(string template) => _fields.TryGetValue(template, out var f) ? f : [];

    /// <summary>A piece of <paramref name="template"/> walks a patrol: its template has a path mover.</summary>
    public bool Patrols(string template) => _patrolFields.ContainsKey(template);

    /// <summary>What a piece's fields must say for it to walk its patrol from the start, where its
    /// template does not say it already (a gunman stands until told to walk).</summary>
    public IReadOnlyDictionary<string, object> PatrolFieldsOf(string template) => _patrolFields.TryGetValue(template, out var f) ? f : new Dictionary<string, object>();

    private static Dictionary<string, object> PatrolFields(DataNode template)
    {
        var implied = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var c in template["components"] is { Kind: DataKind.Array } list ? list.Items : [])
        {
            if (c["type"]?.Text == "PathMover" && c["StartOnFirstFrame"]?.AsBool() != true) implied["PathMover.StartOnFirstFrame"] = true;
            if (c["type"]?.Text == "AiController" && c["aType"]?.Text is { } kind && kind != "walking") implied["AiController.aType"] = "walking";
        }
        return implied;
    }

    /// <summary>Null when <paramref name="text"/> suits the field, else why not, as the reader says it.</summary>
    public static string? Refusal(TunableField field, string text, out object? value)
    {
        value = null;
        if (field.IsEnum)
        {
            if (!Enum.GetNames(field.Type).Contains(text, StringComparer.Ordinal))
                return $"\"{text}\" is not a {field.Type.Name} ({string.Join(", ", Enum.GetNames(field.Type))})";
            value = text;
            return null;
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return $"\"{text}\" is not a number";
        if (field.Type == typeof(int) && v != Math.Floor(v)) return $"{text} is not a whole number";
        if (field.Range is { } range && (!double.IsFinite(v) || !range.Contains(v)))
            return $"{v.ToString(CultureInfo.InvariantCulture)} is out of range: the value must be {range.Describe()}";
        value = v;
        return null;
    }

    private static IEnumerable<TunableField> Tunables(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var m in type.GetFields(flags).Cast<MemberInfo>().Concat(type.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true })))
        {
            var t = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            var range = m.GetCustomAttribute<ValueRangeAttribute>();
            bool number = t == typeof(float) || t == typeof(double) || t == typeof(int);
            if ((number && range is not null) || t.IsEnum) yield return new TunableField("", m.Name, t, range, null);
        }
    }
}
