using static Pocketfall.Game.Art.Synth;

namespace Pocketfall.Game.Art;

/// <summary>
/// The two music loops, written out note by note. Both render into looping buffers, so notes
/// that ring past the end carry on at the start and the loop has no seam.
/// </summary>
internal static class MusicComposer
{
    /// <summary>Match: 120 BPM, eight bars (16 s) of C - G - Am - F with drums, bass, stabs and a lead.</summary>
    public static float[] Match()
    {
        const double beat = 0.5, bar = beat * 4;
        var b = new SynthBuffer(bar * 8, loop: true);
        // Chord tones in semitones from A4, and the bass root an octave or two down.
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -14, -10, -7 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 } };
        int[] roots = { -21, -26, -24, -28 };
        int[] order = { 0, 1, 2, 3, 0, 1, 3, 1 };

        // Each chord's bar (bass, stabs, pad) and the two drum bars are rendered once, with room
        // for their tails, then stamped wherever they occur.
        var harmony = new SynthBuffer[chords.Length];
        var drums = new SynthBuffer[2];
        Parallel.For(0, chords.Length + 2, k =>
        {
            if (k < chords.Length) harmony[k] = HarmonyBar(chords[k], roots[k], beat);
            else drums[k - chords.Length] = DrumBar(beat, fill: k - chords.Length == 1);
        });
        for (int m = 0; m < 8; m++)
        {
            Stamp(b, harmony[order[m]], m * bar);
            Stamp(b, drums[m % 2], m * bar);
        }

        // Lead: (start beat, length in beats, semitones from A4), C major pentatonic.
        var lead = new (double, double, int)[]
        {
            (0, 1, 7), (1, 1, 10), (2, .5, 12), (2.5, .5, 10), (3, 1, 7),
            (4, 1.5, 5), (5.5, .5, 7), (6, 2, 10),
            (8, 1, 12), (9, 1, 15), (10, .5, 12), (10.5, .5, 10), (11, 1, 7),
            (12, 1, 5), (13, 1, 3), (14, 2, 5),
            (16, 1, 7), (17, 1, 10), (18, .5, 12), (18.5, .5, 15), (19, 1, 12),
            (20, 1, 10), (21, .5, 12), (21.5, .5, 10), (22, 2, 7),
            (24, 1, 5), (25, 1, 7), (26, 1, 10), (27, 1, 12),
            (28, 1.5, 10), (29.5, .5, 7), (30, 2, 5),
        };
        foreach (var (start, len, n) in lead)
        {
            Tone(b, start * beat, len * beat * 0.95, Note(n), Note(n), 0.2f, Wave.Triangle, 0.01f, 0.6f, 0.05f, 5.5f, 0.004f);
            Tone(b, start * beat, len * beat * 0.95, Note(n + 12), Note(n + 12), 0.04f, Wave.Sine, 0.01f, 0.3f, 0.05f);
        }
        return b.Data;
    }

    private static SynthBuffer HarmonyBar(int[] chord, int root, double beat)
    {
        var b = new SynthBuffer(beat * 4 + 0.5);
        // Bass: root, fifth and octave on a syncopated eighth-note figure.
        foreach (var (eighth, interval) in new[] { (0, 0), (3, 7), (4, 0), (6, 12), (7, 7) })
            Tone(b, eighth * beat / 2, 0.24, Note(root + interval), Note(root + interval), 0.42f, Wave.Keys, 0.004f, 0.12f, 0.04f);
        // Off-beat chord stabs and a quiet pad under them.
        for (int e = 1; e < 8; e += 2)
            foreach (int n in chord)
                Tone(b, e * beat / 2, 0.2, Note(n + 12), Note(n + 12), 0.07f, Wave.Keys, 0.003f, 0.07f, 0.04f);
        foreach (int n in chord)
            Tone(b, 0, beat * 4, Note(n), Note(n), 0.045f, Wave.Triangle, 0.25f, 0f, 0.3f);
        return b;
    }

    private static SynthBuffer DrumBar(double beat, bool fill)
    {
        var b = new SynthBuffer(beat * 4 + 0.3);
        Kick(b, 0, 0.7f);
        Kick(b, 2 * beat, 0.7f);
        if (fill) Kick(b, 2.5 * beat, 0.5f);
        Snare(b, beat, 0.3f, fill ? 41 : 40);
        Snare(b, 3 * beat, 0.3f, fill ? 61 : 60);
        for (int e = 0; e < 8; e++) Hat(b, e * beat / 2, e % 2 == 1 ? 0.16f : 0.09f, 80 + e + (fill ? 8 : 0));
        return b;
    }

    /// <summary>Menu: 90 BPM, six bars (16 s) of gentle seventh chords: music-box arpeggios, pad and bass.</summary>
    public static float[] Menu()
    {
        const double beat = 60.0 / 90.0, bar = beat * 4;
        var b = new SynthBuffer(bar * 6, loop: true);
        int[][] chords =
        {
            new[] { -16, -12, -9, -5 }, // Fmaj7
            new[] { -17, -14, -10, -7 }, // Em7
            new[] { -19, -16, -12, -9 }, // Dm7
            new[] { -21, -17, -14, -10 }, // Cmaj7
            new[] { -19, -16, -12, -9 }, // Dm7
            new[] { -14, -10, -7, -4 }, // G7
        };
        int[] roots = { -28, -29, -31, -33, -31, -26 };
        int[] arp = { 0, 1, 2, 3, 2, 1, 3, 2 };

        var bars = new SynthBuffer[6];
        Parallel.For(0, 6, m =>
        {
            var p = new SynthBuffer(bar + 1.2);
            var chord = chords[m];
            foreach (int n in chord)
                Tone(p, 0, bar * 1.05, Note(n), Note(n), 0.05f, Wave.Triangle, 0.4f, 0f, 0.5f, 4f, 0.003f);
            Tone(p, 0, beat * 2, Note(roots[m]), Note(roots[m]), 0.4f, Wave.Triangle, 0.01f, 0.8f, 0.1f);
            Tone(p, beat * 2, beat * 2, Note(roots[m] + 7), Note(roots[m] + 7), 0.3f, Wave.Triangle, 0.01f, 0.8f, 0.1f);
            for (int e = 0; e < 8; e++)
            {
                int n = chord[arp[e]] + 12 + (e == 6 ? 12 : 0);
                Bell(p, e * beat / 2, Note(n), e % 2 == 0 ? 0.13f : 0.09f, 0.22f);
                Hat(p, e * beat / 2, e % 2 == 1 ? 0.05f : 0.025f, 200 + m * 8 + e, 0.03f);
            }
            bars[m] = p;
        });
        for (int m = 0; m < 6; m++) Stamp(b, bars[m], m * bar);
        // A few long melody notes drifting over the arpeggios.
        var tune = new (double, double, int)[] { (0, 3, 7), (4, 3, 5), (8, 2, 3), (10, 2, 2), (12, 4, -2), (16, 2, 0), (18, 2, 3), (20, 4, 2) };
        foreach (var (start, len, n) in tune)
            Tone(b, start * beat, len * beat, Note(n), Note(n), 0.12f, Wave.Sine, 0.08f, 1.2f, 0.3f, 5f, 0.004f);
        return b.Data;
    }
}
