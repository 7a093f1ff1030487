using Ropefall.Platform.Frames;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.ui;

/// <summary>The splash screen: 3 s, then the main menu (build index 1).</summary>
public sealed class XMLMenu : Behaviour
{
    protected override void OnFirstFrame() => StartRoutine(CloseSplashscreen());

    private IEnumerator<Wait> CloseSplashscreen()
    {
        yield return Wait.ForSeconds(3f);
        Loop.Scenes.Load(1);
    }
}
