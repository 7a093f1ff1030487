using System.Numerics;
using Raylib_cs;

namespace Ropefall.Desktop;

/// <summary>Lines the player must see that no page of the game shows (a scene that did not load,
/// progress that is not being saved), drawn over everything along the bottom of the window.</summary>
internal sealed class NoticeBar
{
    private readonly List<(string Text, string? Scene)> _lines = new();

    /// <summary>Shows a line from now on; with <paramref name="onlyInScene"/>, only while that
    /// scene is open. False when the line is already shown.</summary>
    public bool Add(string text, string? onlyInScene = null)
    {
        if (_lines.Exists(l => l.Text == text)) return false;
        _lines.Add((text, onlyInScene));
        return true;
    }

    public void Draw(Font font, string activeScene)
    {
        const float size = 18, pad = 8;
        float y = Raylib.GetScreenHeight();
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            var (text, scene) = _lines[i];
            if (scene is not null && scene != activeScene) continue;
            var line = Fit(font, text, size, Raylib.GetScreenWidth() - 2 * pad);
            y -= size + 2 * pad;
            Raylib.DrawRectangle(0, (int)y, Raylib.GetScreenWidth(), (int)(size + 2 * pad), new Color(120, 20, 20, 230));
            Raylib.DrawTextEx(font, line, new Vector2(pad, y + pad), size, 1, Color.White);
        }
    }

    /// <summary>The text, cut with "…" to fit the width.</summary>
    private static string Fit(Font font, string text, float size, float width)
    {
        if (Raylib.MeasureTextEx(font, text, size, 1).X <= width) return text;
        int n = text.Length;
        while (n > 1 && Raylib.MeasureTextEx(font, text[..n] + "...", size, 1).X > width) n--;
        return text[..n] + "...";
    }
}
