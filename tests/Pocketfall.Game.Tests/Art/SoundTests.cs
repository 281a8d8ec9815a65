/*
 * Checks the generated sounds by their samples: format, length, loudness, clean ends and smooth
 * loops. One GameSounds is built in the fixture and shared by the tests, which only read it.
 * IsMusic splits the clips, as loops and one-shots follow different rules, and Rms measures
 * average loudness.
 */
using Pocketfall.Engine.Audio;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Tests.Art;

public sealed class SoundFixture
{
    public GameSounds Sounds { get; } = GameSounds.Build();
}

public class SoundTests(SoundFixture fixture) : IClassFixture<SoundFixture>
{
    private readonly GameSounds _sounds = fixture.Sounds;

    /// <summary>
    /// The split rests on the name alone, so a music clip whose name ends otherwise would be held
    /// to the one-shot rules.
    /// </summary>
    private static bool IsMusic(AudioClip c) => c.Name.EndsWith("Music", StringComparison.Ordinal);

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        // The Max makes an empty span give 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Fact]
    public void EveryClipIsAudibleUnclippedMono44kAndOfASensibleLength()
    {
        // Every named sound is its own clip.
        var named = typeof(GameSounds).GetProperties().Where(p => p.PropertyType == typeof(AudioClip) && p.GetIndexParameters().Length == 0).Select(p => (AudioClip)p.GetValue(_sounds)!).ToList();
        // The list comes from reflection over the AudioClip properties, so adding or removing one
        // means changing this count.
        Assert.Equal(22, named.Count);
        Assert.Equal(named.Count, named.Distinct().Count());
        Assert.All(named.Concat(_sounds.PieceCollisions), c => Assert.Contains(c, _sounds.All));
        foreach (var c in _sounds.All)
        {
            Assert.Equal(44100, c.SampleRate);
            Assert.Equal(1, c.Channels);
            if (IsMusic(c)) Assert.InRange(c.Length, 8f, 16.5f);
            else Assert.InRange(c.Length, 0.02f, 2.5f);
            // Widened to int first, because Math.Abs throws for the short value -32768.
            int peak = c.Samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 16000, 31000);
            Assert.True(Rms(c.Samples) > 1000, $"{c.Name} is nearly silent");
        }
    }

    [Fact]
    public void OneShotsStartAndStopWithoutAClick()
    {
        foreach (var c in _sounds.All.Where(c => !IsMusic(c)))
        {
            // 300 is under 1% of the 32767 full scale, so playback starts and ends near silence
            // without an audible jump.
            Assert.InRange(c.Samples[0], (short)-300, (short)300);
            Assert.InRange(c.Samples[^1], (short)-300, (short)300);
        }
    }

    [Fact]
    public void TheThreeCollisionClicksDiffer()
    {
        var clicks = _sounds.PieceCollisions;
        Assert.Equal(3, clicks.Count);
        for (int i = 0; i < clicks.Count; i++)
            for (int j = i + 1; j < clicks.Count; j++)
                Assert.False(clicks[i].Samples.AsSpan().SequenceEqual(clicks[j].Samples), $"{clicks[i].Name} = {clicks[j].Name}");
        // Compares references, not samples: the striker's click must be a separate clip object.
        Assert.NotSame(_sounds.StrikerClick, clicks[0]);
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("MatchMusic")]
    public void MusicLoopsWithoutASeam(string name)
    {
        var s = _sounds[name].Samples;
        // The jump from the last sample round to the first is an ordinary step of the signal...
        var steps = new int[s.Length - 1];
        // Subtracting shorts yields an int, so even a full swing from -32768 to 32767 does not
        // overflow.
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        int seam = Math.Abs(s[0] - s[^1]);
        // The limit is the 99th percentile rather than the largest step, so a few sharp attacks in
        // the music cannot excuse a bad seam. With 1000 steps it is the sorted entry 990.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam step {seam}");
        // ...and neither end fades into silence.
        int quarter = 44100 / 4;
        // The first and last quarter second, 11025 samples each, must keep over 30% of the whole
        // clip's loudness.
        double whole = Rms(s);
        Assert.True(Rms(s.AsSpan(0, quarter)) > 0.3 * whole);
        Assert.True(Rms(s.AsSpan(s.Length - quarter)) > 0.3 * whole);
    }
}
