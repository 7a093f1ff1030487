namespace Ropefall.Platform.Window;

/// <summary>The program's window as the game may change it: fullscreen, and quitting.</summary>
public interface IAppWindow
{
    /// <summary>Fullscreen (borderless, the size of the monitor) or a window; applies at once.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Closes the program at the end of this frame; everything is saved as it goes.</summary>
    void Quit();
}
