/*
 * Turns byte offsets into 1-based line numbers by binary search over line starts, which the first
 * lookup builds and keeps.
 */
namespace Ropefall.Platform.Content;

/// <summary>The bytes of one content file, for turning offsets into line numbers.</summary>
public sealed class DataSource(string file, byte[] bytes)
{
    private int[]? _lineStarts;

    public string File { get; } = file;

    public int LineOf(int offset)
    {
        _lineStarts ??= BuildLineStarts(bytes);
        int idx = Array.BinarySearch(_lineStarts, offset);
        return idx >= 0 ? idx + 1 : ~idx;
    }

    private static int[] BuildLineStarts(byte[] b)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < b.Length; i++)
            if (b[i] == (byte)'\n') starts.Add(i + 1);
        return starts.ToArray();
    }
}
