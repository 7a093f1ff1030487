using System.Numerics;

namespace Ropefall.Platform.Input;

/// <summary>What a device reports for one frame: the pointer, the buttons held, presses and
/// releases that happened during the frame (so a press and release in one frame both count),
/// keys, the characters typed (as the keyboard's layout and Shift make them), and the wheel.</summary>
public sealed class InputFrame
{
    public const int ButtonCount = 3;

    internal readonly bool[] Held = new bool[ButtonCount];
    internal readonly bool[] Pressed = new bool[ButtonCount];
    internal readonly bool[] Released = new bool[ButtonCount];
    internal readonly HashSet<Key> KeysHeld = new();
    internal readonly HashSet<Key> KeysPressed = new();
    internal readonly System.Text.StringBuilder Typed = new();

    public Vector2 Pointer { get; set; }
    public float Wheel { get; set; }

    public void Press(int button) { Held[button] = true; Pressed[button] = true; }
    public void Release(int button) { Held[button] = false; Released[button] = true; }
    public void SetHeld(int button, bool held) => Held[button] = held;
    public void KeyDown(Key key) { KeysHeld.Add(key); KeysPressed.Add(key); }
    public void KeyUp(Key key) => KeysHeld.Remove(key);
    /// <summary>A character typed during the frame, in the order typed.</summary>
    public void Type(char c) => Typed.Append(c);

    internal void ClearEvents()
    {
        // Three buttons: cleared in place, not through the general array clear (every frame).
        for (int b = 0; b < ButtonCount; b++) Pressed[b] = Released[b] = false;
        KeysPressed.Clear();
        Typed.Clear();
        Wheel = 0;
    }
}
