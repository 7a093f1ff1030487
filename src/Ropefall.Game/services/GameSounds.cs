using Ropefall.Platform.Audio;

namespace Ropefall.Game.services;

/// <summary>Every sound of the game, made by our own synthesizer: two pieces of music, the button
/// sound, the level jingles and a few effects. Soft waveforms and gentle envelopes throughout.</summary>
public static class GameSounds
{
    public static SoundLibrary Create() => new SoundLibrary()
        .Add("music_ingame", InGameMusic)
        .Add("music_menu", MenuMusic)
        .Add("button", Button)
        .Add("level_complete", LevelComplete)
        .Add("level_fail", LevelFail)
        .Add("cut", Cut)
        .Add("splash", Splash)
        .Add("explosion", Explosion);

    private static SoundClip InGameMusic()
    {
        // 8 bars at 112 bpm in C major pentatonic: a walking bass and a light plucked melody.
        const float beat = 60f / 112f;
        var s = new Synth(beat * 32);
        int[] bass = [36, 43, 45, 43, 41, 48, 43, 40];
        for (int bar = 0; bar < 8; bar++)
        {
            s.Tone(bar * 4 * beat, beat * 1.6f, Synth.Note(bass[bar]), 0.35f, Synth.Wave.Triangle, 0.01f, 0.2f);
            s.Tone((bar * 4 + 2) * beat, beat * 1.4f, Synth.Note(bass[bar] + 7), 0.25f, Synth.Wave.Triangle, 0.01f, 0.2f);
        }
        int[] melody = [72, 74, 76, 79, 76, 74, 72, 69, 72, 74, 76, 81, 79, 76, 74, 76,
                        79, 81, 79, 76, 74, 72, 74, 76, 72, 69, 67, 69, 72, 74, 72, 0];
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] > 0) s.Tone(i * beat, beat * 0.45f, Synth.Note(melody[i]), 0.22f, Synth.Wave.Square, 0.005f, 0.25f);
        for (int i = 0; i < 32; i++) s.Tone(i * beat + beat * 0.5f, 0.02f, 8000, 0.03f, Synth.Wave.Noise, 0.001f, 0.04f);
        return s.Soften(0.45f).ToClip("music_ingame", 0.55f);
    }

    private static SoundClip MenuMusic()
    {
        const float beat = 60f / 84f;
        var s = new Synth(beat * 32);
        int[][] chords = [[48, 55, 64], [45, 52, 60], [41, 48, 57], [43, 50, 59]];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            foreach (var n in chord) s.Tone(bar * 4 * beat, beat * 3.6f, Synth.Note(n), 0.16f, Synth.Wave.Sine, 0.3f, 0.6f);
            for (int k = 0; k < 4; k++)
                s.Tone((bar * 4 + k) * beat, beat * 0.6f, Synth.Note(chord[k % 3] + 12), 0.14f, Synth.Wave.Triangle, 0.01f, 0.4f);
        }
        return s.Soften(0.3f).ToClip("music_menu", 0.5f);
    }

    private static SoundClip Button() =>
        new Synth(0.18f).Tone(0, 0.04f, 880, 0.6f, Synth.Wave.Triangle, 0.002f, 0.08f, 1320).ToClip("button", 0.6f);

    private static SoundClip LevelComplete()
    {
        var s = new Synth(1.8f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.14f, 0.16f, Synth.Note(notes[i]), 0.4f, Synth.Wave.Triangle, 0.005f, 0.3f);
        foreach (var n in new[] { 72, 76, 79, 84 }) s.Tone(0.62f, 0.7f, Synth.Note(n), 0.18f, Synth.Wave.Sine, 0.02f, 0.5f);
        return s.Soften(0.2f).ToClip("level_complete", 0.65f);
    }

    private static SoundClip LevelFail()
    {
        var s = new Synth(1.6f);
        int[] notes = [67, 66, 65, 62];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.22f, 0.2f, Synth.Note(notes[i]), 0.35f, Synth.Wave.Triangle, 0.01f, i == 3 ? 0.6f : 0.2f, i == 3 ? Synth.Note(58) : 0);
        return s.Soften(0.3f).ToClip("level_fail", 0.6f);
    }

    private static SoundClip Cut() =>
        new Synth(0.2f).Tone(0, 0.08f, 2000, 0.4f, Synth.Wave.Noise, 0.005f, 0.08f).Soften(0.6f).ToClip("cut", 0.5f);

    private static SoundClip Splash() =>
        new Synth(0.5f).Tone(0, 0.15f, 600, 0.4f, Synth.Wave.Noise, 0.01f, 0.3f).Soften(0.8f).ToClip("splash", 0.5f);

    private static SoundClip Explosion() =>
        new Synth(1.0f).Tone(0, 0.1f, 100, 0.8f, Synth.Wave.Noise, 0.002f, 0.7f).Soften(0.9f)
            .Tone(0, 0.3f, 70, 0.5f, Synth.Wave.Sine, 0.002f, 0.5f, 35).ToClip("explosion", 0.7f);
}
