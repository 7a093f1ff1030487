using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ropefall.Platform.Content;

namespace Ropefall.Game.editor;

/// <summary>
/// A level as the editor holds it: placed kit pieces, ropes, the hero's drop point and path (the
/// finish ship stands at the path's end), and whatever else an opened level held that the editor
/// does not edit, kept as written. It writes and reads the kit's compact level file; a document
/// written and read back writes the same text.
/// </summary>
public sealed class LevelDocument
{
    public const string HolderName = "Holder";
    public const string ShipName = "Ship";
    public const string PathName = "Path";
    public const string RopesName = "Ropes";
    public const string EnvironmentName = "Environment";
    /// <summary>The hero walks this far above the ground's top (its feet on the grass).</summary>
    public const float WalkHeight = 0.86f;
    /// <summary>The ship's deck, where the last two waypoints lie.</summary>
    public const float DeckHeight = 1.81f;
    /// <summary>From the last waypoint on the ground to the ship's middle.</summary>
    public const float ShipBeyondPath = 3.7f;
    /// <summary>The hero's operation a waypoint binds to leap to the next one.</summary>
    public const string JumpOperation = "JumpToNext";

    public string Caption { get; set; } = "";
    public string Note { get; set; } = "";
    public string Look { get; set; } = "meadow";
    public bool TestsTiming { get; set; }
    public List<EditorPiece> Pieces { get; } = new();
    public List<EditorRope> Ropes { get; } = new();
    /// <summary>Where the hero's holder hangs before the first cut.</summary>
    public Vector3 Drop { get; set; } = new(0, 7.6f, 0);
    /// <summary>The path on the ground; the deck waypoints are added when written.</summary>
    public List<EditorWaypoint> Waypoints { get; } = new();
    /// <summary>Objects of an opened level the editor does not edit, as written.</summary>
    public List<JsonNode> Extras { get; } = new();

    /// <summary>The ship stands at the end of the path.</summary>
    public Vector3 ShipPosition => Waypoints.Count == 0 ? new Vector3(9.4f, 0, 0) : new Vector3(Waypoints[^1].Position.X + ShipBeyondPath, 0, 0);

    public EditorPiece? Piece(string name) => Pieces.Find(p => p.Name == name);

    /// <summary>Where a rope's target hangs (the holder or the piece), or null if it names nothing.</summary>
    public Vector3? TargetPosition(string target) => target == HolderName ? Drop : Piece(target)?.Position;

    /// <summary>The kit's chain is always this long, from its root to the middle of what hangs on its last link.</summary>
    public const float ChainLength = 2.65f;
    /// <summary>Where a piece on a chain takes the last link: this far above its middle.</summary>
    public const float ChainHoldHeight = 0.3f;

    /// <summary>The rope's length as it is made: from its anchor to what it holds.</summary>
    public float RopeLength(EditorRope rope) => rope.IsChain ? ChainLength : TargetPosition(rope.Target) is { } p ? Vector3.Distance(rope.Anchor, p) : 0;

    /// <summary>A name not yet taken by a piece or a rope: the stem and the first free number.</summary>
    public string FreeName(string stem)
    {
        for (int i = 1; ; i++)
        {
            var name = stem + i.ToString(CultureInfo.InvariantCulture);
            if (Piece(name) is null && Ropes.TrueForAll(r => r.Name != name) && Pieces.TrueForAll(p => p.PatrolName != name) && !IsFixedName(name)) return name;
        }
    }

    private static bool IsFixedName(string name) => name is HolderName or ShipName or PathName or RopesName or EnvironmentName;

    public LevelDocument Clone() => Read("copy", Write());

    // ---- writing ----

    /// <summary>The level file in its canonical form.</summary>
    public string Write() => ContentFormatter.Format("level", ToJson().ToJsonString());

    private JsonObject ToJson()
    {
        var env = new JsonArray();
        var level = new List<JsonNode>();
        foreach (var p in Pieces)
        {
            var o = new JsonObject { ["template"] = p.Template, ["name"] = p.Name, ["position"] = Vec(p.Position) };
            if (p.Rotation != Vector3.Zero) o["rotation"] = Vec(p.Rotation);
            if (p.Scale != Vector3.One) o["scale"] = Vec(p.Scale);
            var fields = p.Fields;
            if (p.Patrol.Count > 0)
            {
                fields = new SortedDictionary<string, object>(p.Fields, StringComparer.Ordinal);
                fields[PatrolField] = "../" + p.PatrolName;
            }
            var comps = FieldComponents(fields);
            if (Ropes.Find(r => r.IsChain && r.Target == p.Name) is { } chain)
            {
                comps ??= new JsonArray();
                AddChainTie(comps, chain);
            }
            if (comps is not null) o["components"] = comps;
            if (IsOnLevelRoot(p)) level.Add(o);
            else env.Add(o);
            // The patrol's path object stands beside the piece, as "../Name" from its mover.
            if (p.Patrol.Count > 0)
            {
                var points = new JsonArray();
                for (int i = 0; i < p.Patrol.Count; i++) points.Add(new JsonObject { ["name"] = "W" + i, ["position"] = Vec(p.Patrol[i]) });
                level.Add(new JsonObject { ["name"] = p.PatrolName, ["components"] = new JsonArray(new JsonObject { ["type"] = "WaypointPath" }), ["children"] = points });
            }
        }
        var ship = ShipPosition;
        var path = new JsonArray();
        int index = 0;
        foreach (var w in Waypoints) path.Add(new JsonObject { ["name"] = "W" + index++, ["position"] = Vec(w.Position) });
        path.Add(new JsonObject { ["name"] = "Deck1", ["position"] = Vec(new Vector3(ship.X - 2.5f, DeckHeight, 0)) });
        path.Add(new JsonObject { ["name"] = "Deck2", ["position"] = Vec(new Vector3(ship.X - 0.8f, DeckHeight, 0)) });
        var mover = new JsonObject { ["type"] = "PathMover", ["Path"] = "../../" + PathName };
        var events = new JsonArray();
        for (int i = 0; i < Waypoints.Count; i++)
        {
            var calls = new JsonArray();
            // The wait comes first: a leap from a waypoint where the hero waits begins when the wait ends.
            if (Waypoints[i].Pause > 0) calls.Add(new JsonObject { ["target"] = ".", ["component"] = "PathMover", ["operation"] = "PauseFor", ["argument"] = Waypoints[i].Pause });
            if (Waypoints[i].Jump > 0) calls.Add(new JsonObject { ["target"] = ".", ["component"] = "CharacterController", ["operation"] = JumpOperation, ["argument"] = Waypoints[i].Jump });
            if (calls.Count > 0) events.Add(new JsonObject { ["Waypoint"] = i, ["Calls"] = calls });
        }
        if (events.Count > 0) mover["Events"] = events;
        var ropes = new JsonArray();
        foreach (var r in Ropes)
        {
            if (r.IsChain)
            {
                var controller = new JsonObject { ["type"] = "ChainController", ["connectedBody"] = "../../" + r.Target };
                ropes.Add(new JsonObject { ["template"] = "chain", ["name"] = r.Name, ["position"] = Vec(r.Anchor), ["components"] = new JsonArray(controller) });
                continue;
            }
            var script = new JsonObject { ["type"] = "RopeScript", ["target"] = "../../" + r.Target };
            if (r.Target != HolderName) script["isPlayerRope"] = false;
            ropes.Add(new JsonObject { ["template"] = "rope", ["name"] = r.Name, ["position"] = Vec(r.Anchor), ["components"] = new JsonArray(script) });
        }
        var water = Pieces.Find(p => p.Template == "sea");
        var data = new JsonObject { ["type"] = "LevelData", ["lvlEnvironment"] = EnvironmentName };
        if (water is not null) data["lvlWater"] = water.Name;
        data["finishShip"] = ShipName;
        data["lvlPaths"] = new JsonArray(PathName);
        var children = new JsonArray { new JsonObject { ["name"] = EnvironmentName, ["children"] = env } };
        foreach (var o in level) children.Add(o);
        children.Add(new JsonObject { ["template"] = "ship", ["name"] = ShipName, ["position"] = Vec(ship) });
        children.Add(new JsonObject { ["name"] = PathName, ["components"] = new JsonArray(new JsonObject { ["type"] = "WaypointPath" }), ["children"] = path });
        var holder = new JsonObject { ["template"] = "herorig", ["name"] = HolderName, ["position"] = Vec(Drop) };
        if (Ropes.Find(r => r.IsChain && r.Target == HolderName) is { } heroChain)
        {
            var tie = new JsonArray();
            AddChainTie(tie, heroChain);
            holder["components"] = tie;
        }
        holder["overrides"] = new JsonObject { ["Hero"] = new JsonObject { ["components"] = new JsonArray(mover) } };
        children.Add(holder);
        children.Add(new JsonObject { ["name"] = RopesName, ["children"] = ropes });
        foreach (var x in Extras) children.Add(x.DeepClone());
        var root = new JsonObject
        {
            ["name"] = "Level",
            ["active"] = false,
            ["components"] = new JsonArray(data, new JsonObject { ["type"] = "LevelInfo", ["caption"] = Caption, ["sky"] = "@sky" }),
            ["children"] = children,
        };
        var file = new JsonObject { ["note"] = Note, ["look"] = Look };
        if (TestsTiming) file["testsTiming"] = true;
        file["objects"] = new JsonArray(root);
        return file;
    }

    /// <summary>Pieces that ropes may hold and the sea stand beside the ropes, so a rope names them "../../Name".</summary>
    private bool IsOnLevelRoot(EditorPiece p) => p.AtLevelRoot || p.Template == "sea" || p.Patrol.Count > 0 || Ropes.Exists(r => r.Target == p.Name);

    /// <summary>The field of an enemy's mover that names its patrol.</summary>
    public const string PatrolField = "PathMover.Path";

    /// <summary>What ties a held piece (or the hero's holder) to its chain, as the shipped levels
    /// write it: a hinge onto the last link, and the record of how it hangs that the links read
    /// when one breaks.</summary>
    private static void AddChainTie(JsonArray components, EditorRope chain)
    {
        components.Add(new JsonObject
        {
            ["type"] = "HingeLink",
            ["Axis"] = new JsonArray(0, 0, 1),
            ["Anchor"] = new JsonArray(0, ChainHoldHeight, 0),
            ["ConnectedBody"] = ChainLinkPath(chain.Name),
        });
        components.Add(new JsonObject { ["type"] = "RopesConnections" });
    }

    // The held piece stands beside the Ropes group, so it names the chain's last link through it.
    private static string ChainLinkPath(string chain) => "../" + RopesName + "/" + chain + "/Link5";

    private static JsonArray? FieldComponents(SortedDictionary<string, object> fields)
    {
        if (fields.Count == 0) return null;
        var byType = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var list = new JsonArray();
        foreach (var (key, value) in fields)
        {
            int dot = key.IndexOf('.');
            var type = key[..dot];
            if (!byType.TryGetValue(type, out var comp))
            {
                comp = new JsonObject { ["type"] = type };
                byType[type] = comp;
                list.Add(comp);
            }
            comp[key[(dot + 1)..]] = value switch
            {
                string text => JsonValue.Create(text),
                bool on => JsonValue.Create(on),
                _ => JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
            };
        }
        return list;
    }

    private static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    // Positions are kept to the millimetre: a file reads the same after any number of round trips.
    private static double Round(float f) => Math.Round(f, 3);

    // ---- reading ----

    /// <summary>Reads a level file: the editor's own files fully; of any other level, the pieces,
    /// ropes, holder and path it can name, and the rest kept as written. Errors name the file, the path and the line.</summary>
    public static LevelDocument Read(string file, string text)
    {
        var root = DataNode.Parse(file, text);
        var doc = new LevelDocument
        {
            Note = root["note"]?.AsString() ?? "",
            Look = root["look"]?.AsString() ?? "default",
            TestsTiming = root["testsTiming"]?.AsBool() ?? false,
        };
        var objects = root["objects"] ?? throw root.Error("a level file needs \"objects\"");
        if (objects.Kind != DataKind.Array || objects.Items.Count != 1) throw objects.Error("a level file holds one level object");
        var level = objects.Items[0];
        var patrols = new Dictionary<string, (List<Vector3> Points, JsonNode Raw)>(StringComparer.Ordinal);
        foreach (var c in Items(level["components"]))
            if (c["type"]?.Text == "LevelInfo") doc.Caption = c["caption"]?.AsString() ?? "";
        foreach (var child in Items(level["children"]))
        {
            var name = child["name"]?.Text;
            var template = child["template"]?.Text;
            if (name == EnvironmentName && template is null)
            {
                foreach (var e in Items(child["children"]))
                    if (ReadPiece(e) is { } piece) doc.Pieces.Add(piece);
                    else doc.Extras.Add(Raw(e));
                continue;
            }
            if (name == ShipName && template == "ship") continue;
            if (name == PathName && template is null)
            {
                foreach (var w in Items(child["children"]))
                    // The deck waypoints follow from the ship; they are written again.
                    if (w["name"]?.Text is not ("Deck1" or "Deck2") && !OnDeck(w)) doc.Waypoints.Add(new EditorWaypoint { Position = ReadVec(w["position"], Vector3.Zero) });
                continue;
            }
            if (name == HolderName && template == "herorig")
            {
                doc.Drop = ReadVec(child["position"], doc.Drop);
                ReadWaypointEvents(child, doc);
                continue;
            }
            if (name == RopesName && template is null)
            {
                foreach (var r in Items(child["children"]))
                    if (ReadRope(r) is { } rope) doc.Ropes.Add(rope);
                    else doc.Extras.Add(new JsonObject { ["name"] = RopesName + "Kept", ["children"] = new JsonArray(Raw(r)) });
                continue;
            }
            if (ReadPiece(child) is { } p)
            {
                p.AtLevelRoot = true;
                doc.Pieces.Add(p);
            }
            else if (name is not null && template is null && ReadPatrol(child) is { } points)
            {
                var raw = Raw(child);
                doc.Extras.Add(raw);
                patrols[name] = (points, raw);
            }
            else doc.Extras.Add(Raw(child));
        }
        // A piece beside the ropes whose mover walks a plain path beside it owns that path: its patrol.
        foreach (var piece in doc.Pieces)
            if (piece.AtLevelRoot && piece.Fields.TryGetValue(PatrolField, out var field) && field is string pathField
                && pathField.StartsWith("../", StringComparison.Ordinal) && patrols.Remove(pathField[3..], out var patrol))
            {
                piece.PatrolName = pathField[3..];
                piece.Patrol.AddRange(patrol.Points);
                piece.Fields.Remove(PatrolField);
                doc.Extras.Remove(patrol.Raw);
            }
        return doc;
    }

    /// <summary>The points of a path object that holds nothing else: a WaypointPath and named, placed points.</summary>
    private static List<Vector3>? ReadPatrol(DataNode o)
    {
        foreach (var (key, _) in o.Members)
            if (key is not ("name" or "components" or "children")) return null;
        if (Items(o["components"]) is not [{ } only] || only["type"]?.Text != "WaypointPath" || only.Members.Count != 1) return null;
        var points = new List<Vector3>();
        foreach (var w in Items(o["children"]))
        {
            foreach (var (key, _) in w.Members)
                if (key is not ("name" or "position")) return null;
            points.Add(ReadVec(w["position"], Vector3.Zero));
        }
        return points.Count > 0 ? points : null;
    }

    private static bool OnDeck(DataNode waypoint) => MathF.Abs(ReadVec(waypoint["position"], Vector3.Zero).Y - DeckHeight) < 0.01f;

    /// <summary>The hero's waypoint events: a wait (the mover's PauseFor) and a leap to the next point (the hero's JumpToNext).</summary>
    private static void ReadWaypointEvents(DataNode holder, LevelDocument doc)
    {
        var hero = holder["overrides"]?["Hero"];
        foreach (var c in Items(hero?["components"]))
            if (c["type"]?.Text == "PathMover")
                foreach (var e in Items(c["Events"]))
                {
                    int i = e["Waypoint"]?.AsInt() ?? -1;
                    if (i < 0 || i >= doc.Waypoints.Count) continue;
                    foreach (var call in Items(e["Calls"]))
                    {
                        var value = call["argument"]?.AsNumber() ?? 0;
                        if (call["operation"]?.Text == "PauseFor") doc.Waypoints[i].Pause = value;
                        else if (call["operation"]?.Text == JumpOperation) doc.Waypoints[i].Jump = value;
                    }
                }
    }

    /// <summary>A placed template with nothing but placement and plain field values; anything more is kept raw.</summary>
    private static EditorPiece? ReadPiece(DataNode o)
    {
        if (o.Kind != DataKind.Object || o["template"]?.Text is not { } template || o["name"]?.Text is not { } name) return null;
        foreach (var (key, _) in o.Members)
            if (key is not ("template" or "name" or "position" or "rotation" or "scale" or "components")) return null;
        var piece = new EditorPiece
        {
            Name = name,
            Template = template,
            Position = ReadVec(o["position"], Vector3.Zero),
            Rotation = ReadVec(o["rotation"], Vector3.Zero),
            Scale = ReadVec(o["scale"], Vector3.One),
        };
        foreach (var c in Items(o["components"]))
        {
            var type = c["type"]?.Text;
            if (type is null) return null;
            // The hinge onto a chain's last link is written again from the chain.
            if (type == "HingeLink" && c["ConnectedBody"]?.Text is { } body && body.StartsWith("../" + RopesName + "/", StringComparison.Ordinal) && body.EndsWith("/Link5", StringComparison.Ordinal)) continue;
            foreach (var (key, value) in c.Members)
            {
                if (key == "type") continue;
                if (value.Kind == DataKind.Number) piece.Fields[type + "." + key] = value.AsNumber();
                else if (value.Kind == DataKind.String) piece.Fields[type + "." + key] = value.AsString();
                else if (value.Kind == DataKind.Bool) piece.Fields[type + "." + key] = value.AsBool();
                else return null;
            }
        }
        return piece;
    }

    private static EditorRope? ReadRope(DataNode o)
    {
        if (o["template"]?.Text == "chain" && o["name"]?.Text is { } chainName)
        {
            string? held = null;
            foreach (var c in Items(o["components"]))
                if (c["type"]?.Text == "ChainController" && c["connectedBody"]?.Text is { } t && t.StartsWith("../../", StringComparison.Ordinal) && !t[6..].Contains('/')) held = t[6..];
            return held is null ? null : new EditorRope { Name = chainName, Anchor = ReadVec(o["position"], Vector3.Zero), Target = held, IsChain = true };
        }
        if (o["template"]?.Text != "rope" || o["name"]?.Text is not { } name) return null;
        string? target = null;
        foreach (var c in Items(o["components"]))
            if (c["type"]?.Text == "RopeScript" && c["target"]?.Text is { } t && t.StartsWith("../../", StringComparison.Ordinal) && !t[6..].Contains('/')) target = t[6..];
        return target is null ? null : new EditorRope { Name = name, Anchor = ReadVec(o["position"], Vector3.Zero), Target = target };
    }

    private static Platform.Scenes.ReadOnlyItems<DataNode> Items(DataNode? node) => node is { Kind: DataKind.Array } ? node.Items : default;

    private static Vector3 ReadVec(DataNode? node, Vector3 otherwise)
    {
        if (node is null) return otherwise;
        if (node.Kind == DataKind.Number) return new Vector3(node.AsFloat());
        if (node.Kind != DataKind.Array || node.Items.Count != 3) throw node.Error("expected [x, y, z]");
        return new Vector3(node.Items[0].AsFloat(), node.Items[1].AsFloat(), node.Items[2].AsFloat());
    }

    private static JsonNode Raw(DataNode node) => JsonNode.Parse(ContentFormatter.Format(node), documentOptions: new JsonDocumentOptions())!;
}
