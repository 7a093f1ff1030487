namespace Ropefall.Platform.Input;

/// <summary>A device that never reports anything.</summary>
public sealed class NoInput : IInputDevice
{
    public void Sample(InputFrame frame, double unscaledTime) { }
}
