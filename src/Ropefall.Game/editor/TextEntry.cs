namespace Ropefall.Game.editor;

/// <summary>
/// A line of text typed into one of the editor's fields (the level's name, its note): the
/// characters typed in a frame are added, Backspace takes the last one off. Only printable ASCII
/// is taken (the game's font holds those), no space leads and no two follow each other, and the
/// text stops at its longest.
/// </summary>
public static class TextEntry
{
    public static string Edit(string text, string typed, bool backspace, int maxLength, bool capitalWords = false)
    {
        if (backspace && text.Length > 0) text = text[..^1];
        foreach (var c in typed)
        {
            if (c < ' ' || c > '~') continue;
            bool wordStart = text.Length == 0 || text[^1] == ' ';
            if (c == ' ' && wordStart) continue;
            if (text.Length >= maxLength) break;
            // Captions start each word with a capital, as the game's own do.
            text += capitalWords && wordStart ? char.ToUpperInvariant(c) : c;
        }
        return text;
    }

    /// <summary>The text in lines of at most <paramref name="width"/> characters, broken at spaces
    /// (a word longer than a line is cut).</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = word;
            while (w.Length > width)
            {
                if (line.Length > 0) { lines.Add(line); line = ""; }
                lines.Add(w[..width]);
                w = w[width..];
            }
            if (line.Length == 0) line = w;
            else if (line.Length + 1 + w.Length <= width) line += " " + w;
            else { lines.Add(line); line = w; }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
