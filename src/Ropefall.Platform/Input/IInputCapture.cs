namespace Ropefall.Platform.Input;

/// <summary>
/// Something drawn over the whole game that answers the pointer and keys itself (an ad card).
/// Asked once a frame in the Input phase, after the device is sampled and before the scenes
/// see the frame; when it answers true, the frame's input is taken from the game
/// (<see cref="InputState.IsCaptured"/>).
/// </summary>
public interface IInputCapture
{
    /// <summary>Reads this frame's <paramref name="input"/>; true takes it from the game.</summary>
    bool TakesInput(InputState input);
}
