/*
 * Holds a colour as four floats, blends it, and converts it to and from hex text.
 */
using System.Globalization;

namespace Ropefall.Platform.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Rgba color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and gain FF: #FF8000 becomes FF8000FF,
        // opaque.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// t is not clamped, so values outside 0–1 extrapolate beyond a or b.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 128, written 80. Alpha is
    /// written even when opaque.
    /// </summary>
    public override string ToString() =>
        $"#{(int)(R * 255 + 0.5f):X2}{(int)(G * 255 + 0.5f):X2}{(int)(B * 255 + 0.5f):X2}{(int)(A * 255 + 0.5f):X2}";
}
