/*
 * Exports the clips of the game's sound library to WAV files once, reads them back and lets the
 * theories measure those samples, so the file round trip is tested along with the synthesis. The
 * shared lazy dictionary is filled by whichever case touches it first. The last test skips the
 * export and builds two short clips straight from Synth.
 */
using Ropefall.Game.services;
using Ropefall.Platform.Audio;

namespace Ropefall.Game.Tests.Audio;

/// <summary>The game's synthesized sounds, checked without ears: written as WAV files and read
/// back, each must sound, never clip, sit at one loudness with the others, and the music must
/// loop without a click.</summary>
public class SoundTests
{
    /// <summary>
    /// Lazy also keeps an exception from this factory, so one failed export fails each case that
    /// reads the dictionary.
    /// </summary>
    private static readonly Lazy<Dictionary<string, (float[] Samples, int Rate)>> _exported = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "ropefall-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var library = GameSounds.Create();
            var clips = new Dictionary<string, (float[], int)>();
            foreach (var name in library.Names)
            {
                var file = Path.Combine(dir, name + ".wav");
                WavFile.Write(library.Get(name), file);
                clips[name] = WavFile.Read(file);
            }
            // The samples are in memory by now, so the folder can go.
            return clips;
        }
        finally { Directory.Delete(dir, recursive: true); }
    });

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameSounds.Create().Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryClip_Sounds_NeverClips_AndSitsWithin6dBOfTheOthers(string name)
    {
        var (samples, rate) = _exported.Value[name];
        float peak = samples.Max(MathF.Abs);
        Assert.True(Synth.AmplitudeToDb(peak) <= -1f, $"{name} peaks at {Synth.AmplitudeToDb(peak):0.0} dBFS");
        float loudness = Synth.AmplitudeToDb(Synth.Loudness(samples, rate));
        Assert.True(loudness > -40f, $"{name} is nearly silent ({loudness:0.0} dBFS)");
        // Comparing pairs bounds the whole set's spread at 6 dB: clips at -20 and -13 dB fail both
        // their cases. A clip meets itself here too, with difference 0.
        foreach (var (other, clip) in _exported.Value)
        {
            float theirs = Synth.AmplitudeToDb(Synth.Loudness(clip.Samples, clip.Rate));
            Assert.True(MathF.Abs(loudness - theirs) <= 6f, $"{name} at {loudness:0.0} dB and {other} at {theirs:0.0} dB differ by more than 6 dB");
        }
    }

    [Theory]
    [InlineData("music_ingame")]
    [InlineData("music_menu")]
    public void Music_LoopsWithoutAClick_AndLastsMinutesNotBars(string name)
    {
        var (samples, rate) = _exported.Value[name];
        float largestStep = 0;
        for (int i = 1; i < samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        // On a loop the last sample is followed by the first, so this step may be no larger than
        // the largest one inside the piece.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= largestStep, $"the seam jumps {seam:0.0000}, more than any step inside ({largestStep:0.0000})");
        Assert.True(samples.Length / (float)rate >= 60, "a loop shorter than a minute repeats too soon");
        // Not one bar over and over: the first and the last quarter differ.
        int quarter = samples.Length / 4;
        double diff = 0, energy = 0;
        // With 10 samples a quarter is 2, so 0 and 1 are compared with 6 and 7. Identical quarters
        // give a diff of 0 and fail.
        for (int i = 0; i < quarter; i++) { diff += Math.Abs(samples[i] - samples[3 * quarter + i]); energy += Math.Abs(samples[i]); }
        Assert.True(diff > energy * 0.3, "the piece's last section repeats its first");
    }

    [Fact]
    public void LoopingSynth_CarriesANoteRingingPastTheEndToTheStart()
    {
        // The tone starts at 0.9 s and lasts 0.3 s, running past the 1 s clip; sample 100, near
        // the start, shows whether the tail wrapped.
        var plain = new Synth(1f).Tone(0.9f, 0.3f, 440, 0.5f).ToClip("plain");
        var loop = new Synth(1f, looping: true).Tone(0.9f, 0.3f, 440, 0.5f).ToClip("loop");
        Assert.Equal(0f, plain.Samples![100]);
        Assert.NotEqual(0f, loop.Samples![100]);
    }
}
