using Raylib_cs;
using Ropefall.Platform.Input;

namespace Ropefall.Desktop;

/// <summary>Mouse and keyboard from the window.</summary>
internal sealed class RaylibInput : IInputDevice
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeys();

    public void Sample(InputFrame frame, double unscaledTime)
    {
        frame.Pointer = Raylib.GetMousePosition();
        frame.Wheel = Raylib.GetMouseWheelMove();
        Button(frame, 0, MouseButton.Left);
        Button(frame, 1, MouseButton.Right);
        Button(frame, 2, MouseButton.Middle);
        foreach (var (key, native) in Keys)
        {
            if (Raylib.IsKeyPressed(native)) frame.KeyDown(key);
            else if (Raylib.IsKeyReleased(native)) frame.KeyUp(key);
        }
    }

    private static void Button(InputFrame frame, int index, MouseButton button)
    {
        if (Raylib.IsMouseButtonPressed(button)) frame.Press(index);
        if (Raylib.IsMouseButtonReleased(button)) frame.Release(index);
        frame.SetHeld(index, Raylib.IsMouseButtonDown(button));
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }
}
