using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ropefall.Desktop;

/// <summary>The frame-time overlay (F3): frames per second and where a frame's time goes.</summary>
internal sealed class TimingOverlay
{
    public bool Visible { get; set; }

    /// <summary>The smoothed timings it shows; the frame clock feeds them.</summary>
    public FrameTimings Timings { get; } = new();

    public void Draw(Font font)
    {
        if (!Visible) return;
        var t = Timings;
        double frameMs = t.UpdateMs + t.PhysicsMs + t.DrawMs + t.PresentMs;
        string text = $"{1000.0 / Math.Max(0.001, frameMs):0} fps\nupdate {t.UpdateMs:0.00} ms\nphysics {t.PhysicsMs:0.00} ms\ndraw list {t.BuildMs:0.00} ms\nGL {t.DrawMs - t.BuildMs + t.PresentMs:0.00} ms";
        // Bottom-left: the HUD's captions and buttons live along the top edge.
        float top = Raylib.GetScreenHeight() - 138;
        Raylib.DrawRectangleRounded(new Rectangle(8, top, 220, 130), 0.15f, 6, new RlColor(0, 0, 0, 150));
        var y = top + 6;
        foreach (var line in text.Split('\n'))
        {
            Raylib.DrawTextEx(font, line, new Vector2(18, y), 20, 1, RlColor.White);
            y += 23;
        }
    }
}
