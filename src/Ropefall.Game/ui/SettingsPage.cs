using Ropefall.Game.services;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.ui;

/// <summary>The settings page: music volume, sound volume and fullscreen, each applied at once
/// and kept in the preference store (<see cref="GameSettings"/>).</summary>
public sealed class SettingsPage : Behaviour
{
    public UiText? musicValue;
    public UiText? soundValue;
    public UiButton? fullscreenButton;

    protected override void OnEnabled() => Show();

    // F11 can change the window while the page shows.
    protected override void OnFrame()
    {
        if (fullscreenButton is not null && fullscreenButton.Label != FullscreenLabel) Show();
    }

    [Operation] public void MusicDown() => SetMusic(GameSettings.Music(Loop) - GameSettings.Step);
    [Operation] public void MusicUp() => SetMusic(GameSettings.Music(Loop) + GameSettings.Step);
    [Operation] public void SoundDown() => SetSound(GameSettings.Sound(Loop) - GameSettings.Step);
    [Operation] public void SoundUp() => SetSound(GameSettings.Sound(Loop) + GameSettings.Step);

    [Operation]
    public void ToggleFullscreen()
    {
        GameSettings.SetFullscreen(Loop, !GameSettings.Fullscreen(Loop));
        Show();
    }

    private void SetMusic(int percent)
    {
        GameSettings.SetMusic(Loop, percent);
        Show();
    }

    private void SetSound(int percent)
    {
        GameSettings.SetSound(Loop, percent);
        // The button sound is heard at the new volume: the player hears what was chosen.
        AudioManager.Live(Loop)?.PlayButtonsound();
        Show();
    }

    private string FullscreenLabel => GameSettings.Fullscreen(Loop) ? "On" : "Off";

    private void Show()
    {
        if (musicValue is not null) musicValue.Text = Describe(GameSettings.Music(Loop));
        if (soundValue is not null) soundValue.Text = Describe(GameSettings.Sound(Loop));
        if (fullscreenButton is not null) fullscreenButton.Label = FullscreenLabel;
    }

    private static string Describe(int percent) => percent == 0 ? "Off" : percent + " %";
}
