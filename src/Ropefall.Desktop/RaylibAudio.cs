/*
 * Plays sounds through raylib's audio device. Native loads a clip the first time it is played;
 * Play and PlayOneShot then start an alias of it, which shares the sample data but has its own
 * playback and volume. Update must run every frame, as it restarts loops and frees finished
 * one-shots. If the device did not open, Ready is false and playing does nothing, though volumes
 * are still stored.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Ropefall.Platform.Audio;

namespace Ropefall.Desktop;

/// <summary>Sounds through the audio device. Clips become native sounds once; each source has
/// its own voice, one-shots get voices of their own so they overlap. Without a device every
/// call is silent.</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly string _contentRoot;
    private readonly Dictionary<SoundClip, Sound> _sounds = new();
    /// <summary>
    /// Volume is the caller's value before the bus factor, so that SetBusVolume can work out the
    /// product afresh.
    /// </summary>
    private readonly Dictionary<SoundSource, (Sound Voice, bool Loop, float Volume)> _voices = new();
    /// <summary>
    /// Indexed by the SoundBus value, so a bus numbered 2 or more needs a longer array.
    /// </summary>
    private readonly float[] _bus = [1f, 1f];
    private readonly List<Sound> _oneShots = new();
    private float _volume = 1f;

    public RaylibAudio(string contentRoot)
    {
        _contentRoot = contentRoot;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    public bool Ready { get; }

    public float ListenerVolume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (Ready) Raylib.SetMasterVolume(_volume);
        }
    }

    public void Play(SoundSource source, SoundClip clip, bool loop, float volume)
    {
        if (!Ready) return;
        // Ends the source's earlier voice first; overwriting its entry would lose the alias
        // without unloading it.
        Stop(source);
        var voice = Raylib.LoadSoundAlias(Native(clip));
        Raylib.SetSoundVolume(voice, volume * _bus[(int)source.Bus]);
        Raylib.PlaySound(voice);
        _voices[source] = (voice, loop, volume);
    }

    public void Stop(SoundSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.Voice);
        Raylib.UnloadSoundAlias(v.Voice);
    }

    /// <summary>
    /// The bus volume is applied once, at the start: a later SetBusVolume does not reach a one-shot
    /// already playing.
    /// </summary>
    public void PlayOneShot(SoundSource source, SoundClip clip, float volume)
    {
        if (!Ready) return;
        var voice = Raylib.LoadSoundAlias(Native(clip));
        Raylib.SetSoundVolume(voice, volume * _bus[(int)source.Bus]);
        Raylib.PlaySound(voice);
        _oneShots.Add(voice);
    }

    public float GetBusVolume(SoundBus bus) => _bus[(int)bus];

    public void SetBusVolume(SoundBus bus, float volume)
    {
        _bus[(int)bus] = Math.Clamp(volume, 0, 1);
        if (!Ready) return;
        foreach (var (source, v) in _voices)
            if (source.Bus == bus) Raylib.SetSoundVolume(v.Voice, v.Volume * _bus[(int)bus]);
    }

    public bool IsPlaying(SoundSource source) => _voices.ContainsKey(source);

    /// <summary>Once a frame: loops restart, finished one-shots are freed.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (_, v) in _voices)
            if (v.Loop && !Raylib.IsSoundPlaying(v.Voice)) Raylib.PlaySound(v.Voice);
        // Backwards, so that RemoveAt does not shift entries still to be checked.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    private Sound Native(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        if (clip.File is not null)
        {
            s = Raylib.LoadSound(Path.Combine(_contentRoot, clip.File));
        }
        else
        {
            var samples = clip.Samples ?? [];
            var pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
            // Full scale is 32000, inside the 16-bit limit of 32767: 0.5 becomes 16000, and 1.7 is
            // clamped and becomes 32000.
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32000);
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            s = Raylib.LoadSoundFromWave(wave);
            // LoadSoundFromWave has copied the samples into raylib's own buffer, so the block is
            // no longer needed.
            NativeMemory.Free(pcm);
        }
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Aliases go before the sounds whose sample data they share, and the device closes last.
        foreach (var (_, v) in _voices) Raylib.UnloadSoundAlias(v.Voice);
        foreach (var o in _oneShots) Raylib.UnloadSoundAlias(o);
        foreach (var (_, s) in _sounds) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
