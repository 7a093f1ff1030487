using System.Diagnostics.CodeAnalysis;

namespace Ropefall.Platform.Audio;

/// <summary>A sound: a WAV or OGG file under content/audio, or mono samples made in memory.
/// A clip made by code is made when its samples are first wanted (the first play on an audio
/// device), so loading a scene synthesizes nothing, and runs without a device never do.</summary>
public sealed class SoundClip
{
    private readonly Func<SoundClip>? _make;
    private SoundClip? _made;
    private object? _makeLock;
    private readonly float[]? _samples;
    private readonly int _sampleRate = 22050;

    public SoundClip() { }

    /// <summary>A clip that <paramref name="make"/> synthesizes on first use of its samples.</summary>
    [SetsRequiredMembers]
    public SoundClip(string name, Func<SoundClip> make)
    {
        Name = name;
        _make = make;
    }

    public required string Name { get; init; }
    /// <summary>The file under content/audio, when it comes from one.</summary>
    public string? File { get; init; }

    /// <summary>Mono samples in −1..1 at <see cref="SampleRate"/>, when made in memory (made now if not yet).</summary>
    public float[]? Samples
    {
        get => _make is null ? _samples : Made().Samples;
        init => _samples = value;
    }

    public int SampleRate
    {
        get => _make is null ? _sampleRate : Made().SampleRate;
        init => _sampleRate = value;
    }

    /// <summary>False while a clip made by code has not been synthesized yet.</summary>
    public bool IsMade => _make is null || Volatile.Read(ref _made) is not null;

    public float Length => Samples is { } s ? s.Length / (float)SampleRate : 0f;

    // Sounds may be warmed on a worker thread while the game plays: made once, under a lock.
    private SoundClip Made() => LazyInitializer.EnsureInitialized(ref _made, ref _makeLock, _make!);

    public override string ToString() => $"sound \"{Name}\"";
}
