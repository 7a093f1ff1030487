using Raylib_cs;

namespace Ropefall.Desktop;

/// <summary>The frame shown the moment the window exists, while fonts, sounds and the first
/// scene load: the splash's sky and the game's name, in the window library's built-in font.</summary>
internal static class FirstFrame
{
    public static void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(111, 179, 240, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(94, 152, 204, 255), new Color(154, 202, 245, 255));
        int size = Math.Max(20, Math.Min(w / 8, h / 6));
        const string title = "Ropefall";
        int width = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - width) / 2 + 2, h / 3 + 3, size, new Color(0, 0, 0, 90));
        Raylib.DrawText(title, (w - width) / 2, h / 3, size, Color.White);
        Raylib.EndDrawing();
    }
}
