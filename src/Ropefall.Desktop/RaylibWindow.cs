using Raylib_cs;
using Ropefall.Platform.Window;

namespace Ropefall.Desktop;

/// <summary>The raylib window as the game sees it: fullscreen is borderless at the monitor's
/// size (no video mode change), and a quit closes the window after the frame.</summary>
internal sealed class RaylibWindow : IAppWindow
{
    public bool QuitRequested { get; private set; }

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public void Quit() => QuitRequested = true;
}
