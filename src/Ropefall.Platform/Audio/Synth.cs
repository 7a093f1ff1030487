namespace Ropefall.Platform.Audio;

/// <summary>
/// A small synthesizer for the game's own sounds and music: notes with soft attack and decay,
/// a few waveforms, mixed into mono samples. Everything the game plays is made here.
/// </summary>
public sealed class Synth
{
    public enum Wave { Sine, Triangle, Square, Saw, Noise }

    private readonly float[] _buffer;
    private uint _noise = 0x12345678;

    public Synth(float seconds, int sampleRate = 22050)
    {
        SampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note: an attack of <paramref name="attack"/> s and an exponential release.</summary>
    public Synth Tone(float start, float length, float frequency, float volume, Wave wave = Wave.Sine,
        float attack = 0.01f, float release = 0.15f, float slideTo = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)((length + release) * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            if (s0 + i < 0) continue;
            float t = i / (float)SampleRate;
            float env = t < attack ? t / attack : t < length ? 1f : MathF.Exp(-(t - length) / MathF.Max(1e-3f, release) * 3f);
            float f = slideTo > 0 ? frequency + (slideTo - frequency) * Math.Min(1f, t / MathF.Max(1e-3f, length)) : frequency;
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.PI * 2),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Saw => (2f * p - 1f) * 0.6f,
                _ => NextNoise(),
            };
            _buffer[s0 + i] += v * env * volume;
        }
        return this;
    }

    /// <summary>A gentle low-pass over the whole buffer (softens square and saw waves).</summary>
    public Synth Soften(float amount = 0.35f)
    {
        float y = 0;
        for (int i = 0; i < _buffer.Length; i++) { y += (_buffer[i] - y) * (1 - amount); _buffer[i] = y; }
        return this;
    }

    /// <summary>The clip, scaled so its loudest sample is at <paramref name="peak"/>.</summary>
    public SoundClip ToClip(string name, float peak = 0.7f)
    {
        float max = 1e-6f;
        foreach (var v in _buffer) max = MathF.Max(max, MathF.Abs(v));
        var samples = new float[_buffer.Length];
        float k = max > peak ? peak / max : 1f;
        for (int i = 0; i < samples.Length; i++) samples[i] = _buffer[i] * k;
        return new SoundClip { Name = name, Samples = samples, SampleRate = SampleRate };
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }
}
