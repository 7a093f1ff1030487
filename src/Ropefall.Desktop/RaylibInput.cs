using Raylib_cs;
using Ropefall.Platform.Input;

namespace Ropefall.Desktop;

/// <summary>Mouse and keyboard from the window; clicks shorter than a frame from the X server's
/// own button events (<see cref="XRawButtons"/>).</summary>
internal sealed class RaylibInput : IInputDevice, IDisposable
{
    private static readonly (Key Key, KeyboardKey Native)[] _keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> _keyOf = _keys.ToDictionary(k => k.Native, k => k.Key);
    private readonly XRawButtons _raw = new();

    public void Sample(InputFrame frame, double unscaledTime)
    {
        frame.Pointer = Raylib.GetMousePosition();
        frame.Wheel = Raylib.GetMouseWheelMove();
        _raw.Drain();
        // Raw events come from anywhere on the screen: only those over the window count.
        var at = Raylib.GetWindowPosition();
        bool over = _raw.Available && _raw.PointerIn((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Button(frame, 0, MouseButton.Left, over && _raw.Clicked(0));
        Button(frame, 1, MouseButton.Right, over && _raw.Clicked(1));
        Button(frame, 2, MouseButton.Middle, over && _raw.Clicked(2));
        foreach (var (key, native) in _keys)
        {
            if (Raylib.IsKeyPressed(native)) frame.KeyDown(key);
            else if (Raylib.IsKeyReleased(native)) frame.KeyUp(key);
        }
        // A key tapped between two polls never changes its state, but the window library queues
        // every press: such a tap is a press and a release within this frame.
        for (var native = (KeyboardKey)Raylib.GetKeyPressed(); native != KeyboardKey.Null; native = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Raylib.IsKeyPressed(native) || Raylib.IsKeyDown(native) || !_keyOf.TryGetValue(native, out var key)) continue;
            frame.KeyDown(key);
            frame.KeyUp(key);
        }
        // Text comes as characters, not keys: the layout and Shift have made them already.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and < 0x10000) frame.Type((char)c);
    }

    private static void Button(InputFrame frame, int index, MouseButton button, bool rawClick)
    {
        bool pressed = Raylib.IsMouseButtonPressed(button), released = Raylib.IsMouseButtonReleased(button), down = Raylib.IsMouseButtonDown(button);
        if (pressed) frame.Press(index);
        if (released) frame.Release(index);
        frame.SetHeld(index, down);
        // A press and release between two polls leave the window library's state untouched:
        // the click happened all the same, within this frame.
        if (rawClick && !pressed && !released && !down)
        {
            frame.Press(index);
            frame.Release(index);
        }
    }

    public void Dispose() => _raw.Dispose();

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }
}
