namespace Ropefall.Platform.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file, so anyone can open our sounds in an
/// audio editor.</summary>
public static class WavFile
{
    public static void Write(SoundClip clip, string path)
    {
        var samples = clip.Samples ?? throw new ArgumentException($"{clip} has no samples in memory");
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }

    /// <summary>Reads back what <see cref="Write"/> wrote (16-bit mono PCM): the samples and the rate.</summary>
    public static (float[] Samples, int SampleRate) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        r.ReadBytes(24);
        int rate = r.ReadInt32();
        r.ReadBytes(12);
        int bytes = r.ReadInt32();
        var samples = new float[bytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / 32767f;
        return (samples, rate);
    }
}
