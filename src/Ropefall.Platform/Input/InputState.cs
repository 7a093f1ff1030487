using System.Numerics;

namespace Ropefall.Platform.Input;

/// <summary>
/// The input of the current frame, sampled once in the Input phase. Pointer positions are in
/// pixels with the origin at the top-left corner of the window and y growing downwards.
/// Buttons: 0 primary, 1 secondary, 2 middle.
/// </summary>
public sealed class InputState
{
    /// <summary>Axis units per pixel of pointer motion ("Mouse X", "Mouse Y").</summary>
    public const float PointerAxisScale = 0.1f;

    private readonly InputFrame _frame = new();
    private readonly bool[] _held = new bool[InputFrame.ButtonCount];
    private readonly bool[] _down = new bool[InputFrame.ButtonCount];
    private readonly bool[] _up = new bool[InputFrame.ButtonCount];
    private readonly bool[] _suppressed = new bool[InputFrame.ButtonCount];
    private readonly bool[] _rawHeld = new bool[InputFrame.ButtonCount];
    private Vector2 _previousPointer;
    private bool _hasPrevious;

    public InputState(IInputDevice device) => Device = device;

    public IInputDevice Device { get; set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer motion since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollWheel { get; private set; }

    /// <summary>True when something over the game (an ad card) took this frame's input: the
    /// game then sees no buttons, keys or wheel, and the UI does not hover.</summary>
    public bool IsCaptured { get; private set; }

    /// <summary>True from a press that landed on a page or button until its release; the game's
    /// pointer tools (the swipe) ignore such a press. Set by the UI in the Input phase.</summary>
    public bool PressOnUi { get; set; }

    /// <summary>True for the one frame in which the window lost the keyboard focus (the player
    /// switched to another program); the desktop sets it, the game pauses on it.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Window size in pixels; the desktop keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GetButton(int button) => (uint)button < _held.Length && _held[button];
    public bool GetButtonDown(int button) => (uint)button < _down.Length && _down[button];
    public bool GetButtonUp(int button) => (uint)button < _up.Length && _up[button];

    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _frame.KeysPressed.Contains(key);

    /// <summary>The characters typed this frame, as the keyboard's layout and Shift make them ("" most frames).</summary>
    public string TypedText => _frame.Typed.Length == 0 ? "" : _frame.Typed.ToString();

    public bool GetKeyDown(string name) => KeyNames.TryParse(name, out var k) && GetKeyDown(k);
    public bool GetKey(string name) => KeyNames.TryParse(name, out var k) && GetKey(k);

    /// <summary>"Mouse X" and "Mouse Y" (pointer motion, up is positive) and "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * PointerAxisScale,
        "Mouse Y" => -PointerDelta.Y * PointerAxisScale,
        "Mouse ScrollWheel" => ScrollWheel * PointerAxisScale,
        _ => 0f,
    };

    /// <summary>One touch while the primary button is held or released this frame.</summary>
    public int TouchCount => _held[0] || _down[0] || _up[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = _down[0] ? TouchPhase.Began : _up[0] ? TouchPhase.Ended :
            PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(PointerPosition, phase);
    }

    /// <summary>Input phase: asks the device for this frame.</summary>
    internal void BeginFrame(double unscaledTime)
    {
        // The release frame still belongs to the press on the UI; the flag clears after it.
        if (!_held[0] && !_down[0]) PressOnUi = false;
        _frame.ClearEvents();
        Device.Sample(_frame, unscaledTime);
        var pointer = _frame.Pointer;
        PointerDelta = _hasPrevious ? pointer - _previousPointer : Vector2.Zero;
        _previousPointer = pointer;
        _hasPrevious = true;
        PointerPosition = pointer;
        ScrollWheel = _frame.Wheel;
        for (int b = 0; b < _held.Length; b++)
        {
            bool was = _rawHeld[b], now = _frame.Held[b];
            _down[b] = _frame.Pressed[b] || (now && !was);
            _up[b] = _frame.Released[b] || (!now && was);
            _held[b] = _rawHeld[b] = now;
        }
    }

    /// <summary>
    /// Input phase, after the capture (an ad card) has read the frame and before the scenes see
    /// it. A captured frame loses its buttons, keys and wheel, and a button held now stays the
    /// capture's until it is released, so the release after a card closes never reaches what
    /// lies under it.
    /// </summary>
    internal void EndSampling(bool captured)
    {
        IsCaptured = captured;
        for (int b = 0; b < _held.Length; b++)
        {
            if (captured && _rawHeld[b]) _suppressed[b] = true;
            if (!captured && !_suppressed[b]) continue;
            if (!_rawHeld[b]) _suppressed[b] = false;
            _held[b] = _down[b] = _up[b] = false;
        }
        if (!captured) return;
        _frame.KeysPressed.Clear();
        _frame.KeysHeld.Clear();
        _frame.Typed.Clear();
        ScrollWheel = 0;
        PointerDelta = Vector2.Zero;
    }
}
