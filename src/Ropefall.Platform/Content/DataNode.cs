using System.Globalization;
using System.Text;
using System.Text.Json;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Content;

/// <summary>
/// A parsed JSON value that remembers where it stands (file, JSON path, line), so that every
/// error in a content file can name all three.
/// </summary>
public sealed class DataNode
{
    private readonly List<DataNode>? _items;
    private readonly List<KeyValuePair<string, DataNode>>? _members;

    private DataNode(DataSource source, DataKind kind, string path, int offset, string? text = null, bool boolValue = false,
        List<DataNode>? items = null, List<KeyValuePair<string, DataNode>>? members = null)
    {
        Source = source;
        Kind = kind;
        JsonPath = path;
        Offset = offset;
        Text = text;
        BoolValue = boolValue;
        _items = items;
        _members = members;
        // Parsed once with the file: loads read the same numbers again and again.
        if (kind == DataKind.Number) _number = double.Parse(text!, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private readonly double _number;

    /// <summary>What a reader found in this node, kept with it for the next read (see the scene reader).
    /// Lives as long as the node: a file read again and again from outside the content leaves nothing behind.</summary>
    internal object? ReaderPlan;

    public DataSource Source { get; }
    public DataKind Kind { get; }
    public string JsonPath { get; }
    public int Offset { get; }
    /// <summary>The string value, or the number's text.</summary>
    public string? Text { get; }
    private bool BoolValue { get; }

    public string File => Source.File;
    public int Line => Source.LineOf(Offset);

    // Views whose foreach allocates nothing: scene loads walk every node's members several times.
    public ReadOnlyItems<DataNode> Items => _items is null ? default : new(_items);
    public ReadOnlyItems<KeyValuePair<string, DataNode>> Members => _members is null ? default : new(_members);

    public DataNode? this[string key]
    {
        get
        {
            if (_members is null) return null;
            // Asked for every key a reader knows on every object it reads: no enumerator.
            foreach (ref readonly var kv in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_members))
                if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    public SceneFileException Error(string problem) => new(File, JsonPath, Line, problem);

    public string AsString()
    {
        if (Kind != DataKind.String) throw Error($"expected a string, found {Describe()}");
        return Text!;
    }

    public bool AsBool()
    {
        if (Kind != DataKind.Bool) throw Error($"expected true or false, found {Describe()}");
        return BoolValue;
    }

    public double AsNumber()
    {
        if (Kind != DataKind.Number) throw Error($"expected a number, found {Describe()}");
        // JSON has no infinities, but 1e400 parses to one.
        return double.IsFinite(_number) ? _number : throw Error($"number {Text} is out of range");
    }

    public float AsFloat()
    {
        var d = AsNumber();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Error($"number {Text} is out of range");
        return (float)d;
    }

    public int AsInt()
    {
        if (Kind != DataKind.Number || !int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw Error($"expected a whole number, found {Describe()}");
        return v;
    }

    public string Describe() => Kind switch
    {
        DataKind.Null => "null",
        DataKind.Bool => BoolValue ? "true" : "false",
        DataKind.Number => $"the number {Text}",
        DataKind.String => $"the string \"{Text}\"",
        DataKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>Parses a whole file. A syntax error names the file and line.</summary>
    public static DataNode Parse(string file, byte[] utf8)
    {
        var source = new DataSource(file, utf8);
        if (utf8.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) throw new SceneFileException(file, "$", 1, "the file is empty");
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) throw new SceneFileException(file, "$", 1, "the file is empty");
            var root = ReadValue(ref reader, source, "$");
            if (reader.Read()) throw new SceneFileException(file, "$", source.LineOf((int)reader.TokenStartIndex), "unexpected text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new SceneFileException(file, "$", line, "not valid JSON: " + e.Message.Split(" LineNumber")[0]);
        }
    }

    public static DataNode Parse(string file, string text) => Parse(file, Encoding.UTF8.GetBytes(text));

    public static DataNode Load(string path, string displayName)
    {
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(displayName, "$", 0, $"cannot read the file: {e.Message}");
        }
        return Parse(displayName, bytes);
    }

    /// <summary>A string or key; bytes that are not UTF-8 are an error of this file, not a crash.</summary>
    private static string StringOf(ref Utf8JsonReader r, DataSource src, string path)
    {
        try
        {
            return r.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new SceneFileException(src.File, path, src.LineOf((int)r.TokenStartIndex), "the text is not valid UTF-8");
        }
    }

    private static DataNode ReadValue(ref Utf8JsonReader r, DataSource src, string path)
    {
        int offset = (int)r.TokenStartIndex;
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return new DataNode(src, DataKind.Null, path, offset);
            case JsonTokenType.True: return new DataNode(src, DataKind.Bool, path, offset, boolValue: true);
            case JsonTokenType.False: return new DataNode(src, DataKind.Bool, path, offset, boolValue: false);
            case JsonTokenType.Number:
                return new DataNode(src, DataKind.Number, path, offset, Encoding.UTF8.GetString(r.ValueSpan));
            case JsonTokenType.String: return new DataNode(src, DataKind.String, path, offset, StringOf(ref r, src, path));
            case JsonTokenType.StartArray:
            {
                var items = new List<DataNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref r, src, $"{path}[{items.Count}]"));
                return new DataNode(src, DataKind.Array, path, offset, items: items);
            }
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, DataNode>>();
                // NOTE: a set, not a search of the list: an object of 100,000 keys must not take minutes.
                var keys = new HashSet<string>(StringComparer.Ordinal);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int keyOffset = (int)r.TokenStartIndex;
                    var key = StringOf(ref r, src, path);
                    if (!keys.Add(key))
                        throw new SceneFileException(src.File, $"{path}.{key}", src.LineOf(keyOffset), $"the key \"{key}\" appears twice");
                    r.Read();
                    members.Add(new(key, ReadValue(ref r, src, $"{path}.{key}")));
                }
                return new DataNode(src, DataKind.Object, path, offset, members: members);
            }
            default:
                throw new SceneFileException(src.File, path, src.LineOf(offset), $"unexpected token {r.TokenType}");
        }
    }
}
