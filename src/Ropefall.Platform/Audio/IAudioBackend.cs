namespace Ropefall.Platform.Audio;

/// <summary>The two volumes a player sets apart: music, and every other sound.</summary>
public enum SoundBus { Sound, Music }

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

/// <summary>Records every call; headless runs and tests use it. Nothing is heard.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly HashSet<SoundSource> _playing = new();

    public List<string> Calls { get; } = new();

    public float ListenerVolume { get; set; } = 1f;

    private readonly float[] _bus = [1f, 1f];
    public void SetBusVolume(SoundBus bus, float volume) => _bus[(int)bus] = Math.Clamp(volume, 0, 1);
    public float GetBusVolume(SoundBus bus) => _bus[(int)bus];

    public void Play(SoundSource source, SoundClip clip, bool loop, float volume)
    {
        Calls.Add($"play {clip.Name}{(loop ? " loop" : "")} on {source.Object.Name}");
        _playing.Add(source);
    }

    public void Stop(SoundSource source)
    {
        Calls.Add($"stop {source.Object.Name}");
        _playing.Remove(source);
    }

    public void PlayOneShot(SoundSource source, SoundClip clip, float volume) =>
        Calls.Add($"oneshot {clip.Name} on {source.Object.Name}");

    public bool IsPlaying(SoundSource source) => _playing.Contains(source);
}
