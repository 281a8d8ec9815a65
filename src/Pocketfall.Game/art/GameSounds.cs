/*
 * Synthesises the game's sound clips in memory and hands them out by name. Build takes the recipe
 * table, runs the recipes in parallel to get raw samples, finishes them, turns them into clips and
 * gives the complete set to the private constructor. The named properties are lookups into that
 * one dictionary, so a recipe's name and the string in its property must match exactly. Apart from
 * the two music tracks, a recipe allocates a SynthBuffer, mixes tones, noise and bells into it at
 * start times in seconds, and returns its Data. Normalising comes after mixing, so amplitudes
 * inside a recipe only set the balance between its layers.
 */
using Pocketfall.Engine.Audio;
using static Pocketfall.Game.Art.Synth;

namespace Pocketfall.Game.Art;

/// <summary>
/// Every sound of the game, synthesised at start-up (44.1 kHz, mono, 16-bit): enveloped
/// oscillators, filtered noise bursts and pitch sweeps, each normalised just under full scale.
/// The two music tracks loop seamlessly.
/// </summary>
public sealed class GameSounds
{
    /// <summary>
    /// Keyed by clip name, case-sensitively. It is filled before construction and this class does
    /// not change it afterwards, so lookups take no lock.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips;

    private GameSounds(Dictionary<string, AudioClip> clips)
    {
        // The field has to be set before PieceCollisions is built, because that line goes through
        // the indexer, which reads _clips.
        _clips = clips;
        // Ordinal sorting gives the same order in every culture, whatever the order of the recipe
        // table.
        All = clips.Values.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
        // These three are fetched during construction, so a missing PieceClick recipe makes Build
        // throw. The other named properties look their clip up when read and would fail only then.
        PieceCollisions = new[] { this["PieceClick0"], this["PieceClick1"], this["PieceClick2"] };
    }

    /// <summary>Synthesises every clip (in parallel). Safe to call from any thread.</summary>
    public static GameSounds Build()
    {
        var recipes = Recipes();
        // Iteration i writes only clips[i], so the parallel loop needs no lock and the array keeps
        // table order whichever recipe finishes first. An exception in a recipe leaves
        // Parallel.For wrapped in an AggregateException.
        var clips = new AudioClip[recipes.Length];
        Parallel.For(0, recipes.Length, i =>
        {
            var (name, make) = recipes[i];
            var data = make();
            // The end of the name decides whether a clip is faded. A fade on a looping track would
            // be heard as a dip at each repeat, so a new loop needs a name ending in Music. Fading
            // comes before Normalize so that the peak is measured on the final shape.
            if (!name.EndsWith("Music", StringComparison.Ordinal)) FadeOut(data);
            Normalize(data);
            clips[i] = ToClip(name, data);
        });
        // ToDictionary throws on a repeated name, so a duplicated recipe stops the build instead
        // of silently replacing a clip.
        return new GameSounds(clips.ToDictionary(c => c.Name));
    }

    /// <summary>
    /// Throws for an unknown name and puts that name in the message; use TryGet to probe for a clip
    /// that may not exist.
    /// </summary>
    public AudioClip this[string name] =>
        _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>
    /// When this returns false, clip is null in spite of its non-nullable type, since the ! only
    /// silences the compiler. Check the result first.
    /// </summary>
    public bool TryGet(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);

    public IReadOnlyList<AudioClip> All { get; }

    // Board.
    /// <summary>Three different piece-on-piece clicks, one picked at random per collision.</summary>
    public IReadOnlyList<AudioClip> PieceCollisions { get; }
    public AudioClip StrikerClick => this["StrikerClick"];
    public AudioClip PocketDrop => this["PocketDrop"];
    public AudioClip RedPocket => this["RedPocket"];
    public AudioClip StrikerLost => this["StrikerLost"];
    public AudioClip ScorePop => this["ScorePop"];
    public AudioClip MultiplierSwitch => this["MultiplierSwitch"];
    // Clock and endings.
    public AudioClip WarningOneMinute => this["WarningOneMinute"];
    public AudioClip WarningThirtySeconds => this["WarningThirtySeconds"];
    public AudioClip TimeOver => this["TimeOver"];
    public AudioClip BoardCleared => this["BoardCleared"];
    public AudioClip GameOver => this["GameOver"];
    // Rewards and UI.
    public AudioClip CoinAppear => this["CoinAppear"];
    public AudioClip CoinArrive => this["CoinArrive"];
    public AudioClip Pop => this["Pop"];
    public AudioClip Whoosh => this["Whoosh"];
    public AudioClip WheelTick => this["WheelTick"];
    public AudioClip UiClick => this["UiClick"];
    public AudioClip ChestAppear => this["ChestAppear"];
    public AudioClip ItemAppear => this["ItemAppear"];
    public AudioClip ItemShrink => this["ItemShrink"];
    // Music (loops).
    public AudioClip MenuMusic => this["MenuMusic"];
    public AudioClip MatchMusic => this["MatchMusic"];

    /// <summary>
    /// The entries are delegates, so nothing is synthesised until Build invokes them. They can run
    /// at the same time as each other, so a recipe must mix into a buffer of its own and not write
    /// shared state.
    /// </summary>
    private static (string Name, Func<float[]> Make)[] Recipes() => new (string, Func<float[]>)[]
    {
        // The music first: the longest to make, so they start first.
        ("MatchMusic", MusicComposer.Match),
        ("MenuMusic", MusicComposer.Menu),
        ("PieceClick0", () => Click(2600f, 1750f, 0.07, 11)),
        ("PieceClick1", () => Click(3300f, 2250f, 0.06, 23)),
        ("PieceClick2", () => Click(2000f, 1400f, 0.08, 37)),
        ("StrikerClick", StrikerClickSound),
        ("PocketDrop", PocketDropSound),
        ("RedPocket", RedPocketSound),
        ("StrikerLost", StrikerLostSound),
        ("ScorePop", ScorePopSound),
        ("MultiplierSwitch", MultiplierSwitchSound),
        ("WarningOneMinute", () => Beeps(2, Note(12), 0.22, 0.13)),
        ("WarningThirtySeconds", () => Beeps(3, Note(15), 0.16, 0.1)),
        ("TimeOver", TimeOverSound),
        ("BoardCleared", BoardClearedSound),
        ("GameOver", GameOverSound),
        ("CoinAppear", CoinAppearSound),
        ("CoinArrive", CoinArriveSound),
        ("Pop", PopSound),
        ("Whoosh", WhooshSound),
        ("WheelTick", WheelTickSound),
        ("UiClick", UiClickSound),
        ("ChestAppear", ChestAppearSound),
        ("ItemAppear", ItemAppearSound),
        ("ItemShrink", ItemShrinkSound),
    };

    /// <summary>Two hard discs meeting: a bright band of noise and a short ping.</summary>
    private static float[] Click(float band, float ping, double length, int seed)
    {
        var b = new SynthBuffer(length);
        Noise(b, 0, length, 0.9f, Filter.BandPass, band, band * 0.8f, 1.6f, 0.0004f, 0.008f, seed);
        Tone(b, 0, length, ping, ping * 0.97f, 0.35f, Wave.Sine, 0.0005f, 0.012f);
        // A faint partial at 2.3 times the ping. As that is not a whole multiple, it sounds like a
        // hard knock rather than a musical note: PieceClick0 gets 1750 Hz and 4025 Hz.
        Tone(b, 0, length, ping * 2.3f, ping * 2.3f, 0.12f, Wave.Sine, 0.0005f, 0.005f);
        return b.Data;
    }

    private static float[] StrikerClickSound()
    {
        var b = new SynthBuffer(0.12);
        Noise(b, 0, 0.12, 0.8f, Filter.BandPass, 1500f, 1100f, 1.2f, 0.0004f, 0.012f, 5);
        Tone(b, 0, 0.12, 950f, 900f, 0.35f, Wave.Sine, 0.0005f, 0.018f);
        Tone(b, 0, 0.12, 190f, 150f, 0.4f, Wave.Sine, 0.001f, 0.03f);
        return b.Data;
    }

    /// <summary>The piece drops into the pocket: a wooden thunk, a small bounce and a rattle in the net.</summary>
    private static float[] PocketDropSound()
    {
        var b = new SynthBuffer(0.5);
        Tone(b, 0, 0.3, 240f, 95f, 0.8f, Wave.Sine, 0.001f, 0.07f);
        Noise(b, 0, 0.05, 0.45f, Filter.BandPass, 1200f, 700f, 1f, 0.0005f, 0.012f, 7);
        // The bounce: this tone and the noise after it both start at 85 ms and must move together.
        // The rattle then runs from 0.12 s to 0.47 s, inside the 0.5 s buffer.
        Tone(b, 0.085, 0.2, 200f, 110f, 0.35f, Wave.Sine, 0.001f, 0.045f);
        Noise(b, 0.085, 0.04, 0.2f, Filter.BandPass, 1000f, 800f, 1f, 0.0005f, 0.01f, 8);
        Noise(b, 0.12, 0.35, 0.12f, Filter.LowPass, 900f, 400f, 0.7f, 0.02f, 0.1f, 9);
        return b.Data;
    }

    private static float[] RedPocketSound()
    {
        var b = new SynthBuffer(1.1);
        // The first two layers repeat the opening thunk of PocketDropSound a little quieter, so
        // retuning one sound means retuning the other to keep them alike.
        Tone(b, 0, 0.3, 240f, 95f, 0.7f, Wave.Sine, 0.001f, 0.07f);
        Noise(b, 0, 0.05, 0.4f, Filter.BandPass, 1200f, 700f, 1f, 0.0005f, 0.012f, 7);
        float[] chime = { Note(15), Note(19), Note(22), Note(27) }; // C6 E6 G6 C7
        // The bells start at 0.06, 0.13, 0.20 and 0.27 s, which leaves the last one over 0.8 s of
        // buffer to ring out.
        for (int i = 0; i < chime.Length; i++) Bell(b, 0.06 + i * 0.07, chime[i], 0.3f, 0.16f);
        return b.Data;
    }

    /// <summary>A sad falling "wah" for a lost striker.</summary>
    private static float[] StrikerLostSound()
    {
        var b = new SynthBuffer(0.75);
        Tone(b, 0, 0.32, Note(-2), Note(-4), 0.45f, Wave.Square, 0.01f, 0f, 0.06f, 6f, 0.01f);
        // The second, lower slide starts at 0.30 s while the first lasts until 0.32 s, so the two
        // join without a gap.
        Tone(b, 0.3, 0.45, Note(-5), Note(-9), 0.45f, Wave.Square, 0.01f, 0.35f, 0.2f, 5.5f, 0.015f);
        return b.Data;
    }

    private static float[] ScorePopSound()
    {
        var b = new SynthBuffer(0.25);
        Tone(b, 0, 0.09, 420f, 1300f, 0.7f, Wave.Sine, 0.002f, 0f, 0.03f);
        Bell(b, 0.07, Note(24), 0.25f, 0.05f);
        return b.Data;
    }

    private static float[] MultiplierSwitchSound()
    {
        var b = new SynthBuffer(0.45);
        Noise(b, 0, 0.2, 0.25f, Filter.BandPass, 900f, 3500f, 1.4f, 0.05f, 0f, 13, 0.08f);
        Tone(b, 0.04, 0.18, Note(19), Note(19), 0.4f, Wave.Triangle, 0.003f, 0.06f);
        Tone(b, 0.14, 0.3, Note(24), Note(24), 0.45f, Wave.Triangle, 0.003f, 0.09f);
        return b.Data;
    }

    private static float[] Beeps(int count, float freq, double gap, double length)
    {
        // The last beep starts at gap * (count - 1). Its sine layer outlasts the square one by 0.1
        // s, and the extra 0.12 s covers that with 20 ms to spare. Two beeps with gap 0.22 and
        // length 0.13 need 0.22 + 0.13 + 0.12 = 0.47 s.
        var b = new SynthBuffer(gap * (count - 1) + length + 0.12);
        for (int i = 0; i < count; i++)
        {
            Tone(b, i * gap, length, freq, freq, 0.5f, Wave.Square, 0.004f, 0f, 0.03f);
            Tone(b, i * gap, length + 0.1, freq * 2, freq * 2, 0.12f, Wave.Sine, 0.004f, 0.05f);
        }
        return b.Data;
    }

    private static float[] TimeOverSound()
    {
        var b = new SynthBuffer(1.35);
        int[] notes = { 10, 7, 3 }; // G5 E5 C5, down
        for (int i = 0; i < notes.Length; i++)
        {
            double len = i == 2 ? 0.8 : 0.2;
            // The table is written an octave above what is played: subtracting 12 gives G4 E4 C4,
            // and subtracting 24 puts the saw layer an octave below that. The last note is held
            // for 0.8 s and ends at 1.24 s, inside the buffer.
            Tone(b, i * 0.22, len, Note(notes[i] - 12), Note(notes[i] - 12), 0.4f, Wave.Square, 0.006f, i == 2 ? 0.5f : 0f, 0.05f);
            Tone(b, i * 0.22, len, Note(notes[i] - 24), Note(notes[i] - 24), 0.25f, Wave.Saw, 0.006f, i == 2 ? 0.5f : 0f, 0.05f);
        }
        Noise(b, 0.44, 0.5, 0.08f, Filter.BandPass, 2000f, 500f, 0.8f, 0.01f, 0.2f, 21);
        return b.Data;
    }

    /// <summary>A short fanfare: rising arpeggio into a held major chord with a shimmer.</summary>
    private static float[] BoardClearedSound()
    {
        var b = new SynthBuffer(1.8);
        int[] arp = { 3, 7, 10, 15 }; // C5 E5 G5 C6
        for (int i = 0; i < arp.Length; i++)
            Tone(b, i * 0.1, 0.25, Note(arp[i]), Note(arp[i]), 0.35f, Wave.Keys, 0.004f, 0.15f);
        // The chord enters at 0.4 s, while the last arpeggio note, begun at 0.3 s, is still
        // sounding. It ends at 1.75 s, just inside the 1.8 s buffer.
        foreach (int n in new[] { 3, 7, 10, 15 })
            Tone(b, 0.4, 1.35, Note(n), Note(n), 0.22f, Wave.Saw, 0.02f, 0.7f, 0.25f, 5f, 0.004f);
        Tone(b, 0.4, 1.35, Note(-9), Note(-9), 0.3f, Wave.Triangle, 0.01f, 0.6f, 0.25f);
        // The remainder steps through semitones 27, 31 and 35, then through the same three again.
        for (int i = 0; i < 6; i++) Bell(b, 0.45 + i * 0.08, Note(27 + (i % 3) * 4), 0.1f, 0.12f);
        return b.Data;
    }

    private static float[] GameOverSound()
    {
        var b = new SynthBuffer(1.9);
        int[] notes = { -5, -6, -7 }; // E4 D#4 D4, then a long C#4 with a wobble
        for (int i = 0; i < notes.Length; i++)
            Tone(b, i * 0.3, 0.28, Note(notes[i]), Note(notes[i]), 0.42f, Wave.Saw, 0.02f, 0f, 0.06f);
        // This note sinks by half a semitone while it is held, which is why Note takes a float.
        // The triangle layer below it stays on the same C# an octave down.
        Tone(b, 0.9, 0.95, Note(-8), Note(-8.5f), 0.45f, Wave.Saw, 0.02f, 0.6f, 0.3f, 5f, 0.02f);
        Tone(b, 0.9, 0.95, Note(-20), Note(-20), 0.3f, Wave.Triangle, 0.02f, 0.6f, 0.3f);
        return b.Data;
    }

    /// <summary>
    /// Equal temperament counted in semitones from A4: 0 gives 440 Hz, 12 gives 880 Hz, 3 gives C5
    /// at about 523 Hz, and negative values go down.
    /// </summary>
    private static float Note(float semitones) => 440f * MathF.Pow(2f, semitones / 12f);

    private static float[] CoinAppearSound()
    {
        var b = new SynthBuffer(0.4);
        Tone(b, 0, 0.35, 2093f, 2093f, 0.4f, Wave.Sine, 0.001f, 0.06f);
        // E7 follows the C7 above by 60 ms, with a faint E8 an octave over it; the pitches are
        // given directly in hertz instead of through Note.
        Tone(b, 0.06, 0.33, 2637f, 2637f, 0.45f, Wave.Sine, 0.001f, 0.08f);
        Tone(b, 0.06, 0.2, 5274f, 5274f, 0.1f, Wave.Sine, 0.001f, 0.03f);
        return b.Data;
    }

    private static float[] CoinArriveSound()
    {
        var b = new SynthBuffer(0.2);
        foreach (var (f, a) in new[] { (3150f, 0.4f), (4180f, 0.3f), (5320f, 0.2f), (6900f, 0.1f) })
            Tone(b, 0, 0.2, f, f, a, Wave.Sine, 0.0005f, 0.035f);
        Noise(b, 0, 0.02, 0.3f, Filter.HighPass, 5000f, 5000f, 0.7f, 0.0003f, 0.004f, 17);
        return b.Data;
    }

    private static float[] PopSound()
    {
        var b = new SynthBuffer(0.12);
        Tone(b, 0, 0.1, 700f, 180f, 0.8f, Wave.Sine, 0.001f, 0.03f);
        Noise(b, 0, 0.015, 0.3f, Filter.BandPass, 2500f, 2500f, 1f, 0.0003f, 0.003f, 19);
        return b.Data;
    }

    private static float[] WhooshSound()
    {
        var b = new SynthBuffer(0.5);
        Noise(b, 0, 0.25, 0.8f, Filter.BandPass, 350f, 2400f, 1.2f, 0.2f, 0f, 25, 0.02f);
        // The second half takes over at 2400 Hz, where the first half's band ends, and starts 10
        // ms before it is over, so rise and fall are heard as one movement.
        Noise(b, 0.24, 0.26, 0.8f, Filter.BandPass, 2400f, 500f, 1.2f, 0.01f, 0.08f, 26, 0.1f);
        return b.Data;
    }

    private static float[] WheelTickSound()
    {
        var b = new SynthBuffer(0.035);
        Noise(b, 0, 0.035, 0.7f, Filter.HighPass, 2500f, 2500f, 0.8f, 0.0003f, 0.004f, 29);
        Tone(b, 0, 0.035, 3000f, 2800f, 0.35f, Wave.Sine, 0.0003f, 0.006f);
        return b.Data;
    }

    private static float[] UiClickSound()
    {
        var b = new SynthBuffer(0.06);
        Tone(b, 0, 0.06, 1400f, 900f, 0.6f, Wave.Sine, 0.0005f, 0.012f);
        Noise(b, 0, 0.012, 0.2f, Filter.BandPass, 4000f, 4000f, 1f, 0.0003f, 0.002f, 31);
        return b.Data;
    }

    /// <summary>A magic swell: rising shimmer of noise and bells climbing a major scale.</summary>
    private static float[] ChestAppearSound()
    {
        var b = new SynthBuffer(1.2);
        Noise(b, 0, 0.7, 0.25f, Filter.BandPass, 600f, 5000f, 2f, 0.5f, 0f, 33, 0.2f);
        int[] run = { 3, 5, 7, 8, 10, 12, 14, 15 };
        // Adding 12 lifts the scale to run from C6 to C7. The eighth bell starts at 0.42 s, so the
        // C and G held from 0.48 s arrive exactly one 60 ms step later.
        for (int i = 0; i < run.Length; i++) Bell(b, i * 0.06, Note(run[i] + 12), 0.22f, 0.09f);
        Tone(b, 0.48, 0.7, Note(3), Note(3), 0.22f, Wave.Keys, 0.01f, 0.3f, 0.2f);
        Tone(b, 0.48, 0.7, Note(10), Note(10), 0.18f, Wave.Keys, 0.01f, 0.3f, 0.2f);
        return b.Data;
    }

    private static float[] ItemAppearSound()
    {
        var b = new SynthBuffer(0.45);
        Tone(b, 0, 0.16, 380f, 1500f, 0.5f, Wave.Triangle, 0.003f, 0f, 0.04f);
        Bell(b, 0.12, Note(22), 0.3f, 0.07f);
        return b.Data;
    }

    /// <summary>
    /// The counterpart of ItemAppearSound: the same triangle wave, but gliding down from 950 to 220
    /// Hz instead of up.
    /// </summary>
    private static float[] ItemShrinkSound()
    {
        var b = new SynthBuffer(0.32);
        Tone(b, 0, 0.3, 950f, 220f, 0.55f, Wave.Triangle, 0.003f, 0.12f, 0.05f);
        Noise(b, 0, 0.25, 0.15f, Filter.BandPass, 3000f, 600f, 1.2f, 0.01f, 0.08f, 35);
        return b.Data;
    }
}
