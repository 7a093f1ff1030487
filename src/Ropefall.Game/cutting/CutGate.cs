using Ropefall.Game.level;
using Ropefall.Platform.Ads;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.cutting;

/// <summary>
/// When the player's pointer may cut: only in a running level in view. Not while time stands
/// still (the pause page sets the time scale to 0), not under the pause, complete, fail or ending page,
/// and not under an ad card. The swipe, the chain links and the pointer cutters all ask here.
/// </summary>
public static class CutGate
{
    public static bool IsOpen(Behaviour asking)
    {
        var loop = asking.Loop;
        if (loop.Time.Scale <= 0) return false;
        if (GameManager.instance is { } gm && gm.Object.Scene == asking.Object.Scene
            && (Covers(gm.Pasuepage) || Covers(gm.levelCompletePage) || Covers(gm.levelFailPage) || Covers(gm.endingPage))) return false;
        if (loop.Services.Find<IAdService>() is LocalAdService { Showing: not AdCard.None }) return false;
        return true;
    }

    /// <summary>A pointer cut of a collider: on entering it with the primary button held, or on
    /// pressing the button while over it (a finger put down on it), and only while the gate is open.</summary>
    public static bool PointerCuts(Behaviour asking, bool entering) =>
        (entering ? asking.Input.GetButton(0) : asking.Input.GetButtonDown(0)) && IsOpen(asking);

    private static bool Covers(SceneObject? page) => page is { ActiveInHierarchy: true };
}
