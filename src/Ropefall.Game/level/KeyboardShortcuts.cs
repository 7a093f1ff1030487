using Ropefall.Platform.Input;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.level;

/// <summary>The keyboard in the game scene: Esc pauses and resumes, R retries, N goes on to the
/// next level once the level-complete page shows. Leaving the window pauses the level too; it
/// resumes only when the player says so.</summary>
public sealed class KeyboardShortcuts : Behaviour
{
    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (Input.FocusLost)
        {
            if (gm.Pasuepage is not { ActiveSelf: true } && !GameManager.OnDone) gm.Pause_Page();
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            if (gm.Pasuepage is { ActiveSelf: true }) gm.Resume();
            else if (!GameManager.OnDone) gm.Pause_Page();
        }
        else if (Input.GetKeyDown(Key.R)) gm.RetryLevel();
        else if (Input.GetKeyDown(Key.N) && gm.levelCompletePage is { ActiveSelf: true }) gm.NextLevel();
    }
}
