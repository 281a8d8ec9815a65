/*
 * Tests desktop audio from outside, through what a probe process prints and, for the tone test,
 * through the samples OpenAL writes to a WAV file. Each test picks the sound driver through
 * environment variables, which is why each needs a fresh process. ReadFirstChannel decodes the
 * recording and Bursts splits it into stretches of sound, so that length, loudness and pitch can
 * be measured without a sound card.
 */
using System.Buffers.Binary;
using System.Text;
using Probe = Pocketfall.AudioProbe.Program;

namespace Pocketfall.Desktop.Tests.Audio;

public sealed class DesktopAudioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the recordings of different tests never share
    /// a folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_played_sound_reaches_the_device_and_the_effects_volume_scales_it()
    {
        string wav = _folder.File("out.wav");
        string conf = _folder.File("alsoft.conf");
        // The wave driver records the mix into this file instead of playing it.
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");

        var run = AudioProbeRun.Start("tone", new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("False", run.Value("SILENT"));
        Assert.Empty(run.Warnings);
        var (left, rate) = ReadFirstChannel(wav);
        var bursts = Bursts(left, rate);
        Assert.Equal(2, bursts.Count);
        // A tone of 0.4 s may measure 0.32 to 0.48 s, which leaves room for the 10 ms steps in
        // which Bursts measures.
        foreach (var (start, end, _) in bursts)
            Assert.InRange((end - start) / (double)rate, Probe.ToneSeconds * 0.8, Probe.ToneSeconds * 1.2);

        var (s0, e0, peak0) = bursts[0];
        Assert.InRange(peak0, 0.1f, Probe.ToneAmplitude * 1.01f);
        // The second tone was played with the effects group at -20 dB: a tenth of the first.
        Assert.InRange(bursts[1].Peak / peak0, 0.08f, 0.12f);
        // And it is the tone that was played: 440 Hz, two zero crossings a cycle (counted away from the edges).
        int crossings = 0, first = -1, last = -1, margin = (e0 - s0) / 10;
        // Skips a tenth of the burst at either end, so the quiet edges add no stray crossings.
        for (int i = s0 + margin + 1; i < e0 - margin; i++)
        {
            // Zero counts as positive, so a wave passing through an exact zero is counted once,
            // not twice.
            if ((left[i - 1] < 0) == (left[i] < 0)) continue;
            crossings++;
            if (first < 0) first = i;
            last = i;
        }
        // N crossings enclose N - 1 half cycles. For example, 281 crossings spanning 0.318 s are
        // 140 cycles, or about 440 Hz.
        double hz = (crossings - 1) / 2.0 / ((last - first) / (double)rate);
        Assert.InRange(hz, Probe.ToneHz * 0.97, Probe.ToneHz * 1.03);
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_exactly_one_warning()
    {
        // No usable driver: the same as a machine without a sound card.
        var run = AudioProbeRun.Start("tone", new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-driver" });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("True", run.Value("SILENT"));
        // Fails on no warning as well as on a second one.
        var warning = Assert.Single(run.Warnings);
        Assert.Contains("No audio device", warning);
    }

    [Fact]
    public void Many_one_shots_at_once_keep_the_pool_bounded_and_the_newest_sounds_play()
    {
        // The null driver opens as a working device without making sound, hence SILENT is False
        // below.
        var run = AudioProbeRun.Start("pool", new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("False", run.Value("SILENT"));
        Assert.Empty(run.Warnings);
        // The probe starts 60 clips of 2 s and runs for only 0.1 s, so none ends by itself: 24
        // still playing, without the first, means older sounds gave way to newer ones.
        Assert.Equal("24", run.Value("POOL"));
        Assert.Equal("24", run.Value("PLAYING"));
        Assert.Equal("False", run.Value("FIRST_PLAYING"));
        Assert.Equal("True", run.Value("LAST_PLAYING"));
    }

    /// <summary>Reads the first channel of a 32-bit float WAV as OpenAL's wave writer makes it.</summary>
    private static (float[] Samples, int Rate) ReadFirstChannel(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        int channels = 0, rate = 0, bits = 0, pos = 12;
        // Walks the RIFF chunks, each an id of 4 bytes, a size of 4 bytes and then the body.
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, pos, 4);
            // Read as unsigned into a long, so a size above int.MaxValue does not turn negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                // Also fails when no fmt chunk came before the data, since bits is then still 0.
                Assert.Equal(32, bits);
                // A writer that was not closed leaves the size unset: the data runs to the end of the file.
                long available = bytes.Length - body;
                int length = (int)Math.Min(size, available);
                // A frame holds one 4-byte sample per channel, and an incomplete last frame is
                // dropped: 20 bytes of stereo give 2 frames.
                int frames = length / (4 * channels);
                var left = new float[frames];
                for (int f = 0; f < frames; f++)
                    left[f] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(body + f * 4 * channels));
                return (left, rate);
            }
            // RIFF pads chunks to an even length, so a body of 5 bytes takes up 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Stretches of sound (10 ms windows above a floor), with their peaks.</summary>
    private static List<(int Start, int End, float Peak)> Bursts(float[] samples, int rate)
    {
        // At 44100 Hz a window is 441 samples, over four cycles of the 440 Hz tone, so its zero
        // crossings never make a window look silent.
        int window = rate / 100;
        var bursts = new List<(int, int, float)>();
        int start = -1;
        float peak = 0;
        for (int w = 0; w * window < samples.Length; w++)
        {
            float wPeak = 0;
            for (int i = w * window; i < Math.Min(samples.Length, (w + 1) * window); i++) wPeak = Math.Max(wPeak, Math.Abs(samples[i]));
            // The quieter tone clears this floor too: a first peak at the test's minimum of 0.1
            // puts the second near 0.01.
            if (wPeak > 0.003f)
            {
                if (start < 0) { start = w * window; peak = 0; }
                peak = Math.Max(peak, wPeak);
            }
            else if (start >= 0)
            {
                // The end is exclusive, being the start of the first quiet window.
                bursts.Add((start, w * window, peak));
                start = -1;
            }
        }
        // Closes a burst that is still sounding when the recording ends.
        if (start >= 0) bursts.Add((start, samples.Length, peak));
        return bursts;
    }
}
