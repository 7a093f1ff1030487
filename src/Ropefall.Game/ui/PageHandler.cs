/*
 * Switches pages by sending TweenIn to the one that opens and TweenOut to those it replaces. No
 * current page is remembered, so each method names the pages to close, and an unset page is
 * skipped.
 */
using Ropefall.Platform.Animation;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.ui;

/// <summary>A second page controller: switches four page animations. Each opening first makes
/// the page object (the parent of the animation's object) active.</summary>
public sealed class PageHandler : Behaviour
{
    public AnimationMachine? menuSet;
    public AnimationMachine? SettingsSet;
    public AnimationMachine? upgradeSet;
    public AnimationMachine? levelselectionSet;

    /// <summary>
    /// Called before the trigger, so the parent is already active when the animation is told to
    /// start; nothing here deactivates it again.
    /// </summary>
    private static void Show(AnimationMachine? page) => page?.Object.Parent?.SetActive(true);

    [Operation] public void OpenMenu() { Show(menuSet); menuSet?.SetTrigger("TweenIn"); upgradeSet?.SetTrigger("TweenOut"); }
    /// <summary>
    /// Sends no TweenOut, so the other pages stay as they are.
    /// </summary>
    [Operation] public void OpenSettings() { Show(SettingsSet); SettingsSet?.SetTrigger("TweenIn"); }

    [Operation]
    public void OpenUpgrade()
    {
        Show(upgradeSet);
        upgradeSet?.SetTrigger("TweenIn");
        menuSet?.SetTrigger("TweenOut");
        levelselectionSet?.SetTrigger("TweenOut");
    }

    [Operation] public void OpenLevelselection() { Show(levelselectionSet); levelselectionSet?.SetTrigger("TweenIn"); upgradeSet?.SetTrigger("TweenOut"); }

    [Operation]
    public void TweenOutPages()
    {
        menuSet?.SetTrigger("TweenOut");
        upgradeSet?.SetTrigger("TweenOut");
        levelselectionSet?.SetTrigger("TweenOut");
    }
}
