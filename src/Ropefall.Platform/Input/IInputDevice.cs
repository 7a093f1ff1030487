namespace Ropefall.Platform.Input;

/// <summary>A source of input: the desktop's mouse and keyboard, or a script.</summary>
public interface IInputDevice
{
    /// <summary>Fills <paramref name="frame"/> for the frame that begins at
    /// <paramref name="unscaledTime"/> seconds of real (simulated) time.</summary>
    void Sample(InputFrame frame, double unscaledTime);
}
