namespace Ropefall.Platform.Audio;

/// <summary>A sound: a WAV or OGG file under content/audio, or mono samples made in memory.</summary>
public sealed class SoundClip
{
    public required string Name { get; init; }
    /// <summary>The file under content/audio, when it comes from one.</summary>
    public string? File { get; init; }
    /// <summary>Mono samples in −1..1 at <see cref="SampleRate"/>, when made in memory.</summary>
    public float[]? Samples { get; init; }
    public int SampleRate { get; init; } = 22050;

    public float Length => Samples is not null ? Samples.Length / (float)SampleRate : 0f;

    public override string ToString() => $"sound \"{Name}\"";
}
