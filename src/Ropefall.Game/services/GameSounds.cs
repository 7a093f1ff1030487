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

    /// <summary>A melody line written as "note:beats" pairs ("0" rests), e.g. "72:1 74:0.5 0:0.5".</summary>
    private static IEnumerable<(int Note, float Beats)> Line(string text)
    {
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split(':');
            yield return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Plays a melody line from <paramref name="startBeat"/>; returns the beat after it.</summary>
    private static float Play(Synth s, float beat, float startBeat, string line, float volume, Synth.Wave wave, float legato = 0.85f, int transpose = 0, float release = 0.25f)
    {
        float at = startBeat;
        foreach (var (note, beats) in Line(line))
        {
            if (note > 0) s.Tone(at * beat, beats * beat * legato, Synth.Note(note + transpose), volume, wave, 0.008f, release);
            at += beats;
        }
        return at;
    }

    private static SoundClip InGameMusic()
    {
        // "Rope Walk": 112 bpm, C major, 32 bars in four sections (A, A', B, A''), about 69 s
        // before it repeats. Triangle bass, a softened square lead, a sine pad in the bridge,
        // a plucked triangle arpeggio and a quiet noise hi-hat.
        const float beat = 60f / 112f;
        var s = new Synth(beat * 128, looping: true);
        // Chord roots per bar (MIDI), with their thirds and fifths for the arpeggio and pad.
        int[][] verse = [[48, 52, 55], [43, 47, 50], [45, 48, 52], [41, 45, 48], [48, 52, 55], [43, 47, 50], [41, 45, 48], [43, 47, 50]];
        int[][] bridge = [[41, 45, 48], [43, 47, 50], [40, 43, 47], [45, 48, 52], [38, 41, 45], [43, 47, 50], [48, 52, 55], [48, 52, 55]];
        for (int section = 0; section < 4; section++)
        {
            var chords = section == 2 ? bridge : verse;
            for (int bar = 0; bar < 8; bar++)
            {
                float b0 = (section * 8 + bar) * 4;
                var c = chords[bar];
                // Bass: root on 1, fifth on 3, a passing note on 4 in the later sections.
                s.Tone(b0 * beat, beat * 1.5f, Synth.Note(c[0] - 12), 0.34f, Synth.Wave.Triangle, 0.01f, 0.2f);
                s.Tone((b0 + 2) * beat, beat * 1.2f, Synth.Note(c[2] - 12), 0.26f, Synth.Wave.Triangle, 0.01f, 0.2f);
                if (section > 0) s.Tone((b0 + 3.5f) * beat, beat * 0.4f, Synth.Note(c[1] - 12), 0.2f, Synth.Wave.Triangle, 0.01f, 0.15f);
                if (section == 2)
                {
                    foreach (var n in c) s.Tone(b0 * beat, beat * 3.8f, Synth.Note(n + 12), 0.07f, Synth.Wave.Sine, 0.25f, 0.5f);
                    for (int k = 0; k < 8; k++) s.Tone((b0 + k * 0.5f) * beat, beat * 0.3f, Synth.Note(c[k % 3] + 24), 0.08f, Synth.Wave.Triangle, 0.003f, 0.18f);
                }
                if (section == 3)
                    for (int k = 0; k < 4; k++) s.Tone((b0 + k) * beat, beat * 0.3f, Synth.Note(c[(k + 1) % 3] + 24), 0.06f, Synth.Wave.Triangle, 0.003f, 0.2f);
                // Hi-hat: off-beats, eighths from the second section on.
                for (int k = 0; k < (section == 0 ? 4 : 8); k++)
                {
                    float t = section == 0 ? b0 + k + 0.5f : b0 + k * 0.5f;
                    s.Tone(t * beat, 0.015f, 8000, k % 2 == 1 || section == 0 ? 0.035f : 0.02f, Synth.Wave.Noise, 0.001f, 0.035f);
                }
            }
        }
        const string phraseA = "72:1 74:1 76:1 79:1 76:1.5 74:0.5 72:2 69:1 72:1 74:1 76:1 74:3 0:1 " +
                               "76:1 79:1 81:1 79:1 76:1.5 74:0.5 72:1 76:1 74:1 72:1 71:1 74:1 72:3 0:1";
        const string phraseA2 = "79:0.5 81:0.5 79:1 76:1 74:1 76:1.5 79:0.5 81:2 79:1 76:1 74:0.5 72:0.5 74:1 76:3 0:1 " +
                                "84:1 81:1 79:1 76:1 79:1.5 76:0.5 74:2 72:1 74:1 76:0.5 74:0.5 71:1 72:3 0:1";
        const string phraseB = "77:2 76:1 74:1 79:3 77:1 76:2 74:1 72:1 81:4 74:2 77:2 79:2 74:2 76:4 0:4";
        Play(s, beat, 0, phraseA, 0.2f, Synth.Wave.Square);
        Play(s, beat, 32, phraseA2, 0.2f, Synth.Wave.Square);
        Play(s, beat, 64, phraseB, 0.2f, Synth.Wave.Sine, 0.95f, 0, 0.4f);
        Play(s, beat, 64, phraseB, 0.07f, Synth.Wave.Triangle, 0.95f, -12, 0.4f);
        Play(s, beat, 96, phraseA, 0.18f, Synth.Wave.Square);
        Play(s, beat, 96, phraseA, 0.08f, Synth.Wave.Triangle, 0.85f, -5); // a counter-line a fourth below
        return s.Soften(0.45f).ToClip("music_ingame");
    }

    private static SoundClip MenuMusic()
    {
        // "Harbour": 84 bpm, A minor to C major, 32 bars in four sections, about 91 s before it
        // repeats. A sine pad, a triangle arpeggio, and a bell (sine with a quiet octave) that
        // carries the tune from the second section on.
        const float beat = 60f / 84f;
        var s = new Synth(beat * 128, looping: true);
        int[][] a = [[45, 52, 60], [41, 48, 57], [48, 55, 64], [43, 50, 59]];      // Am F C G
        int[][] c = [[41, 48, 57], [43, 50, 59], [40, 47, 55], [45, 52, 60]];      // F G Em Am
        for (int section = 0; section < 4; section++)
        {
            var chords = section == 2 ? c : a;
            for (int bar = 0; bar < 8; bar++)
            {
                float b0 = (section * 8 + bar) * 4;
                var chord = chords[bar % 4];
                foreach (var n in chord) s.Tone(b0 * beat, beat * 3.7f, Synth.Note(n), 0.12f, Synth.Wave.Sine, 0.4f, 0.8f);
                s.Tone(b0 * beat, beat * 3.5f, Synth.Note(chord[0] - 12), 0.16f, Synth.Wave.Sine, 0.05f, 0.6f);
                int[] order = section == 3 ? [2, 1, 0, 1, 2, 1, 0, 1] : [0, 1, 2, 1, 0, 2, 1, 2];
                for (int k = 0; k < 8; k++)
                    s.Tone((b0 + k * 0.5f) * beat, beat * 0.4f, Synth.Note(chord[order[k]] + 12), section == 0 ? 0.1f : 0.08f, Synth.Wave.Triangle, 0.005f, 0.35f);
            }
        }
        const string tune1 = "76:2 74:1 72:1 72:3 0:1 79:2 77:1 76:1 74:4 76:2 77:1 79:1 81:2 79:2 76:4 74:2 0:2 " +
                             "72:2 71:1 69:1 69:3 0:1 72:2 74:1 76:1 77:3 76:1 74:2 72:1 71:1 72:2 74:2 69:6 0:2";
        const string tune2 = "81:3 79:1 77:2 76:2 79:3 77:1 76:2 74:2 76:2 74:2 72:2 71:2 72:6 0:2 " +
                             "77:2 79:2 81:2 84:2 83:3 81:1 79:4 76:2 77:2 79:2 76:2 81:8";
        const string tune3 = "76:1 0:1 72:1 74:1 76:2 79:2 77:4 76:2 74:2 72:3 71:1 69:4 0:8 " +
                             "72:1 74:1 76:1 77:1 79:2 76:2 74:2 72:2 71:2 74:2 72:4 76:4 69:8";
        void Bell(float start, string tune, float volume)
        {
            Play(s, beat, start, tune, volume, Synth.Wave.Sine, 0.7f, 0, 0.6f);
            Play(s, beat, start, tune, volume * 0.25f, Synth.Wave.Sine, 0.5f, 12, 0.4f);
        }
        Bell(32, tune1, 0.2f);
        Bell(64, tune2, 0.18f);
        Bell(96, tune3, 0.2f);
        return s.Soften(0.3f).ToClip("music_menu");
    }

    private static SoundClip Button() =>
        new Synth(0.18f).Tone(0, 0.04f, 880, 0.6f, Synth.Wave.Triangle, 0.002f, 0.08f, 1320).ToClip("button");

    private static SoundClip LevelComplete()
    {
        var s = new Synth(1.8f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.14f, 0.16f, Synth.Note(notes[i]), 0.4f, Synth.Wave.Triangle, 0.005f, 0.3f);
        foreach (var n in new[] { 72, 76, 79, 84 }) s.Tone(0.62f, 0.7f, Synth.Note(n), 0.18f, Synth.Wave.Sine, 0.02f, 0.5f);
        return s.Soften(0.2f).ToClip("level_complete");
    }

    private static SoundClip LevelFail()
    {
        var s = new Synth(1.6f);
        int[] notes = [67, 66, 65, 62];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.22f, 0.2f, Synth.Note(notes[i]), 0.35f, Synth.Wave.Triangle, 0.01f, i == 3 ? 0.6f : 0.2f, i == 3 ? Synth.Note(58) : 0);
        return s.Soften(0.3f).ToClip("level_fail");
    }

    private static SoundClip Cut() =>
        new Synth(0.2f).Tone(0, 0.08f, 2000, 0.4f, Synth.Wave.Noise, 0.005f, 0.08f).Soften(0.6f).ToClip("cut");

    private static SoundClip Splash() =>
        new Synth(0.5f).Tone(0, 0.15f, 600, 0.4f, Synth.Wave.Noise, 0.01f, 0.3f).Soften(0.8f).ToClip("splash");

    private static SoundClip Explosion() =>
        new Synth(1.0f).Tone(0, 0.1f, 100, 0.8f, Synth.Wave.Noise, 0.002f, 0.7f).Soften(0.9f)
            .Tone(0, 0.3f, 70, 0.5f, Synth.Wave.Sine, 0.002f, 0.5f, 35).ToClip("explosion");
}
