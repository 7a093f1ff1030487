using Ropefall.Platform.Frames;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Audio;

/// <summary>A sound source: plays its clip (looping or not), stops, and plays one-shots that
/// overlap. It speaks through the loop's <see cref="IAudioBackend"/> service; with none, it is silent.</summary>
public sealed class SoundSource : Behaviour
{
    public SoundClip? Clip { get; set; }
    public bool Looping { get; set; }
    [ValueRange(0, 4)]
    public float Volume { get; set; } = 1f;
    public bool PlayOnStart { get; set; }
    /// <summary>Which of the player's volumes this source follows.</summary>
    public SoundBus Bus { get; set; }

    private IAudioBackend? Backend => Object.Scene?.Loop.Services.Find<IAudioBackend>();

    public bool IsPlaying => Backend?.IsPlaying(this) ?? false;

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (Clip is not null) Backend?.Play(this, Clip, Looping, Volume);
    }

    public void Stop() => Backend?.Stop(this);

    public void PlayOneShot(SoundClip clip, float volume = 1f) => Backend?.PlayOneShot(this, clip, volume * Volume);

    protected internal override void OnDisabled() => Backend?.Stop(this);

    /// <summary>The listener's volume over every sound of the game.</summary>
    public static float ListenerVolume(GameLoop loop) => loop.Services.Find<IAudioBackend>()?.ListenerVolume ?? 1f;
}
