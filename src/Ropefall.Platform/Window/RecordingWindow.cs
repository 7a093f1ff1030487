namespace Ropefall.Platform.Window;

/// <summary>A window that only remembers what it was told (tests, headless runs).</summary>
public sealed class RecordingWindow : IAppWindow
{
    public bool Fullscreen { get; set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
