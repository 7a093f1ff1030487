/*
 * Turns a key's written name into a Key without regard to case: single characters are matched by
 * arithmetic, longer names by the enum's own member names.
 */
namespace Ropefall.Platform.Input;

/// <summary>Key names as scripts and scenes write them ("d", "escape", "f3").</summary>
public static class KeyNames
{
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            // Relies on the letters being consecutive in Key: "d" gives Key.A + 3.
            if (c is >= 'A' and <= 'Z') { key = Key.A + (c - 'A'); return true; }
            if (c is >= '0' and <= '9') { key = Key.Digit0 + (c - '0'); return true; }
            if (c == ' ') { key = Key.Space; return true; }
            return false;
        }
        // Enum.TryParse also accepts numbers, so IsDefined rejects those that match no member.
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }
}
