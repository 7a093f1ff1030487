namespace Ropefall.Platform.Audio;

/// <summary>What plays sounds: the desktop's audio device, or a recording stand-in.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) the source's own voice with its clip.</summary>
    void Play(SoundSource source, SoundClip clip, bool loop, float volume);

    void Stop(SoundSource source);

    /// <summary>Plays a clip once over whatever else plays; one-shots overlap.</summary>
    void PlayOneShot(SoundSource source, SoundClip clip, float volume);

    bool IsPlaying(SoundSource source);

    /// <summary>The listener's volume, 0–1, over every sound.</summary>
    float ListenerVolume { get; set; }

    /// <summary>The volume, 0–1, of every source on <paramref name="bus"/>
    /// (<see cref="SoundSource.Bus"/>); it applies at once, to what is playing too.</summary>
    void SetBusVolume(SoundBus bus, float volume);

    float GetBusVolume(SoundBus bus);
}
