using Ropefall.Platform.Audio;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.services;

/// <summary>The one owner of the music and interface sounds, kept across scene loads; a later copy removes itself.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance { get => GameState.Current.Audio; set => GameState.Current.Audio = value; }

    public SoundSource? audioSource;
    public SoundClip? levelComplete;
    public SoundClip? levelfail;
    public SoundClip? Buttonsound;
    public SoundSource? Menusound;
    public SoundSource? Ingamesound;

    /// <summary>The audio manager of this game loop, if one lives.</summary>
    public static AudioManager? Live(Platform.Frames.GameLoop loop) =>
        GameState.Of(loop).Audio is { IsDestroyed: false } a ? a : null;

    protected override void OnCreated()
    {
        if (Live(Loop) is { } first && first != this)
        {
            // NOTE: a copy in a scene opened later goes at once, before anything uses it.
            Object.SetActive(false);
            Destroy(Object);
            return;
        }
        Loop.KeepAcrossLoads(Object);
        instance = this;
        // The two tracks follow the player's music volume; everything else the sound volume.
        if (Menusound is not null) Menusound.Bus = SoundBus.Music;
        if (Ingamesound is not null) Ingamesound.Bus = SoundBus.Music;
        GameSettings.ApplyVolumes(Loop);
    }

    [Operation] public void PlayLevelComplete() { if (levelComplete is not null) audioSource?.PlayOneShot(levelComplete); }
    [Operation] public void PlayLevelFail() { if (levelfail is not null) audioSource?.PlayOneShot(levelfail); }
    [Operation] public void PlayButtonsound() { if (Buttonsound is not null) audioSource?.PlayOneShot(Buttonsound); }
    [Operation] public void Playmenubg() => Menusound?.Play();
    [Operation] public void stopmenubg() => Menusound?.Stop();
    [Operation] public void Playingamebg() => Ingamesound?.Play();
    [Operation] public void stopingamebg() => Ingamesound?.Stop();
}
