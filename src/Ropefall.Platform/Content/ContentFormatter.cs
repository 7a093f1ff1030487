using System.Text;

namespace Ropefall.Platform.Content;

/// <summary>
/// The canonical text of a content file: two-space indents, keys in the order written, numbers
/// exactly as written. An array or object is written on one line when that line fits in
/// <see cref="LineWidth"/> columns; an array of numbers is always on one line. Anything else
/// puts each member on its own line. Comments are not kept.
/// </summary>
public static class ContentFormatter
{
    public const int LineWidth = 110;

    /// <summary>The canonical text of <paramref name="root"/>, ending in a newline.</summary>
    public static string Format(DataNode root)
    {
        var sb = new StringBuilder();
        Write(sb, root, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads <paramref name="text"/> (errors name <paramref name="file"/>) and gives its canonical text.</summary>
    public static string Format(string file, string text) => Format(DataNode.Parse(file, text));

    private static void Write(StringBuilder sb, DataNode node, int indent, int column)
    {
        if (node.Kind is not (DataKind.Array or DataKind.Object) || node.Items.Count + node.Members.Count == 0 || AllNumbers(node))
        {
            sb.Append(OneLine(node));
            return;
        }
        var flat = OneLine(node);
        if (column + flat.Length <= LineWidth)
        {
            sb.Append(flat);
            return;
        }
        var inner = new string(' ', indent + 2);
        if (node.Kind == DataKind.Array)
        {
            sb.Append("[\n");
            for (int i = 0; i < node.Items.Count; i++)
            {
                sb.Append(inner);
                Write(sb, node.Items[i], indent + 2, inner.Length);
                sb.Append(i + 1 < node.Items.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent).Append(']');
            return;
        }
        sb.Append("{\n");
        for (int i = 0; i < node.Members.Count; i++)
        {
            var (key, value) = node.Members[i];
            var head = Quote(key) + ": ";
            sb.Append(inner).Append(head);
            Write(sb, value, indent + 2, inner.Length + head.Length);
            sb.Append(i + 1 < node.Members.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append('}');
    }

    private static bool AllNumbers(DataNode node) =>
        node.Kind == DataKind.Array && node.Items.All(i => i.Kind == DataKind.Number);

    private static string OneLine(DataNode node) => node.Kind switch
    {
        DataKind.Null => "null",
        DataKind.Bool => node.AsBool() ? "true" : "false",
        DataKind.Number => node.Text!,
        DataKind.String => Quote(node.Text!),
        DataKind.Array => node.Items.Count == 0 ? "[]" : "[" + string.Join(", ", node.Items.Select(OneLine)) + "]",
        _ => node.Members.Count == 0 ? "{}" : "{ " + string.Join(", ", node.Members.Select(m => Quote(m.Key) + ": " + OneLine(m.Value))) + " }",
    };

    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < ' ') sb.Append($"\\u{(int)ch:x4}");
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
