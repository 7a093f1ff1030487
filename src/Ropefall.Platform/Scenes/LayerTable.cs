using Ropefall.Platform.Content;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Layer numbers 0–31 with their names, and which layer pairs collide. Read from
/// content/layers.json; pairs not listed under "ignore" collide.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _collides = new uint[Count];

    public LayerTable()
    {
        Array.Fill(_collides, uint.MaxValue);
        _names[Default] = "Default";
        _names[IgnoreRaycast] = "Ignore Raycast";
    }

    /// <summary>The game's layers, used when no table file is given.</summary>
    public static LayerTable Standard()
    {
        var t = new LayerTable();
        t.SetName(5, "UI");
        t.SetName(8, "Ground");
        t.SetName(9, "Hero");
        t.SetName(10, "Props");
        t.SetName(11, "Rope");
        t.SetName(12, "Bullet");
        t.SetName(13, "Shooter");
        t.SetName(14, "Dragon");
        t.SetName(15, "Lion");
        t.SetName(16, "BulletBlocker");
        t.SetCollide(11, 11, false); // rope joints never touch each other
        return t;
    }

    private void SetName(int layer, string name) => _names[layer] = name;

    /// <summary>The layer of that name, or −1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public bool Collide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Counts changes to which layers collide, so that the physics can notice one.</summary>
    public int Version { get; private set; }

    public void SetCollide(int a, int b, bool collide)
    {
        Version++;
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }

    /// <summary>Reads { "layers": { "0": "Default", ... }, "ignore": [["Bullet", "Bullet"], ...] }.</summary>
    public static LayerTable FromNode(DataNode root)
    {
        var t = new LayerTable();
        var layers = root["layers"] ?? throw root.Error("a layer table needs \"layers\"");
        if (layers.Kind != DataKind.Object) throw layers.Error("\"layers\" maps numbers to names");
        foreach (var (key, value) in layers.Members)
        {
            if (!int.TryParse(key, out var n) || n < 0 || n >= Count) throw value.Error($"\"{key}\" is not a layer number 0–31");
            var name = value.AsString();
            if (t.NameToLayer(name) is var existing && existing >= 0 && existing != n) throw value.Error($"the name \"{name}\" is already layer {existing}");
            t._names[n] = name;
        }
        if (root["ignore"] is { } ignore)
        {
            if (ignore.Kind != DataKind.Array) throw ignore.Error("\"ignore\" is a list of layer pairs");
            foreach (var pair in ignore.Items)
            {
                if (pair.Kind != DataKind.Array || pair.Items.Count != 2) throw pair.Error("a pair is [\"LayerA\", \"LayerB\"]");
                int a = t.Resolve(pair.Items[0]), b = t.Resolve(pair.Items[1]);
                t.SetCollide(a, b, false);
            }
        }
        return t;
    }

    /// <summary>A layer given by number or by name in a content file.</summary>
    public int Resolve(DataNode node)
    {
        if (node.Kind == DataKind.Number)
        {
            int n = node.AsInt();
            return n is >= 0 and < Count ? n : throw node.Error($"layer {n} is not in 0–31");
        }
        var name = node.AsString();
        int l = NameToLayer(name);
        return l >= 0 ? l : throw node.Error($"unknown layer \"{name}\"");
    }
}
