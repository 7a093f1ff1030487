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

    /// <param name="looping">For music that repeats: a note that rings past the end carries on
    /// at the start and the filters wrap around, so the seam of the loop does not click.</param>
    public Synth(float seconds, int sampleRate = 22050, bool looping = false)
    {
        SampleRate = sampleRate;
        Looping = looping;
        _buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public bool Looping { get; }

    /// <summary>The loudness every clip is mastered to: the RMS of its sounding part, in dBFS.</summary>
    public const float TargetLoudnessDb = -16f;

    /// <summary>No sample of a mastered clip goes above this, in dBFS.</summary>
    public const float PeakCeilingDb = -1.5f;

    public int SampleRate { get; }

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note: an attack of <paramref name="attack"/> s and an exponential release.</summary>
    public Synth Tone(float start, float length, float frequency, float volume, Wave wave = Wave.Sine,
        float attack = 0.01f, float release = 0.15f, float slideTo = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)((length + release) * SampleRate);
        if (Looping) n = Math.Min(n, _buffer.Length);
        double phase = 0;
        for (int i = 0; i < n && (Looping || s0 + i < _buffer.Length); i++)
        {
            if (s0 + i < 0) continue;
            int at = (s0 + i) % _buffer.Length;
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
            _buffer[at] += v * env * volume;
        }
        return this;
    }

    /// <summary>A gentle low-pass over the whole buffer (softens square and saw waves).</summary>
    public Synth Soften(float amount = 0.35f)
    {
        float y = 0;
        // A loop's filter starts from where its end leaves it, so the seam stays smooth.
        if (Looping) for (int i = 0; i < _buffer.Length; i++) y += (_buffer[i] - y) * (1 - amount);
        for (int i = 0; i < _buffer.Length; i++) { y += (_buffer[i] - y) * (1 - amount); _buffer[i] = y; }
        return this;
    }

    /// <summary>Adds another synth's sound (same rate) at <paramref name="volume"/>.</summary>
    public Synth Mix(Synth other, float volume = 1f)
    {
        int n = Math.Min(_buffer.Length, other._buffer.Length);
        for (int i = 0; i < n; i++) _buffer[i] += other._buffer[i] * volume;
        return this;
    }

    /// <summary>The clip, mastered: scaled to <see cref="TargetLoudnessDb"/> (times
    /// <paramref name="gain"/>), its peaks rounded off smoothly under <see cref="PeakCeilingDb"/>,
    /// so every clip sits at one loudness and none clips.</summary>
    public SoundClip ToClip(string name, float gain = 1f)
    {
        float loudness = Loudness(_buffer, SampleRate);
        float k = loudness > 0 ? DbToAmplitude(TargetLoudnessDb) / loudness * gain : 1f;
        float ceiling = DbToAmplitude(PeakCeilingDb);
        var samples = new float[_buffer.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = Limit(_buffer[i] * k, ceiling);
        return new SoundClip { Name = name, Samples = samples, SampleRate = SampleRate };
    }

    /// <summary>Leaves quiet samples alone and bends loud ones smoothly towards the ceiling.</summary>
    private static float Limit(float x, float ceiling)
    {
        float knee = ceiling * 0.6f, a = MathF.Abs(x);
        if (a <= knee) return x;
        float room = ceiling - knee;
        return MathF.Sign(x) * (knee + room * MathF.Tanh((a - knee) / room));
    }

    public static float DbToAmplitude(float db) => MathF.Pow(10f, db / 20f);

    public static float AmplitudeToDb(float amplitude) => 20f * MathF.Log10(MathF.Max(1e-9f, amplitude));

    /// <summary>The RMS of a sound's sounding part: 50 ms windows quieter than a twentieth of
    /// the loudest window (silences, tails) are left out, so a short click and a long tune
    /// compare as the ear hears them.</summary>
    public static float Loudness(ReadOnlySpan<float> samples, int sampleRate)
    {
        int window = Math.Max(1, sampleRate / 20);
        int windows = (samples.Length + window - 1) / window;
        Span<float> rms = windows <= 4096 ? stackalloc float[windows] : new float[windows];
        float loudest = 0;
        for (int w = 0; w < windows; w++)
        {
            double sum = 0;
            int from = w * window, to = Math.Min(samples.Length, from + window);
            for (int i = from; i < to; i++) sum += samples[i] * (double)samples[i];
            rms[w] = (float)Math.Sqrt(sum / Math.Max(1, to - from));
            loudest = MathF.Max(loudest, rms[w]);
        }
        double total = 0;
        int counted = 0;
        for (int w = 0; w < windows; w++)
            if (rms[w] >= loudest * 0.05f) { total += rms[w] * (double)rms[w]; counted++; }
        return counted == 0 ? 0 : (float)Math.Sqrt(total / counted);
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }
}
