/*
 * Logs plays, stops and one-shots as text lines in call order, while a set of started sources
 * answers IsPlaying; volumes never reach the log.
 */
namespace Ropefall.Platform.Audio;

/// <summary>Records every call; headless runs and tests use it. Nothing is heard.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly HashSet<SoundSource> _playing = new();

    public List<string> Calls { get; } = new();

    public float ListenerVolume { get; set; } = 1f;

    /// <summary>
    /// Indexed by the SoundBus value (Sound 0, Music 1), so another bus needs another entry.
    /// </summary>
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

    /// <summary>
    /// True from Play until Stop, even for a clip that does not loop, since no time passes here;
    /// one-shots do not count.
    /// </summary>
    public bool IsPlaying(SoundSource source) => _playing.Contains(source);
}
