using System.Runtime.CompilerServices;
using Pocketfall.Engine.Audio;

namespace Pocketfall.Game.Art;

internal enum Wave { Sine, Triangle, Square, Saw, Keys }

/// <summary>
/// A mono float buffer that voices are added into. A looping buffer wraps what runs past its end
/// back to the start, so a loop's last notes ring on into its first bar and the seam is inaudible.
/// </summary>
internal sealed class SynthBuffer
{
    public const int Rate = 44100;

    public SynthBuffer(double seconds, bool loop = false)
    {
        Data = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Loop = loop;
    }

    public float[] Data { get; }
    public bool Loop { get; }
    public int Length => Data.Length;

    /// <summary>First sample index and count for a voice, clipped to the buffer unless it loops.</summary>
    public (int Start, int Count) Span(double start, double duration)
    {
        int s = (int)Math.Round(start * Rate), n = (int)Math.Round(duration * Rate);
        if (Loop) return (s, Math.Min(n, Length));
        if (s >= Length) return (s, 0);
        return (s, Math.Min(n, Length - s));
    }

    public void Add(int index, float v)
    {
        if (Loop) { index %= Length; if (index < 0) index += Length; }
        Data[index] += v;
    }
}

/// <summary>The few synthesis blocks the game's sounds are made of.</summary>
internal static class Synth
{
    public const int Rate = SynthBuffer.Rate;
    private const int TableSize = 4096;
    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase already in 0..1 (no wrapping).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin01(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * (x - i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Harmonic(float phase, int k)
    {
        float x = phase * k;
        return Sin01(x - (int)x);
    }

    // Waveforms as structs, so the tone loop is compiled once per waveform with it inlined.
    private interface IWave { float At(float phase); }
    private struct SineWave : IWave { public float At(float p) => Sin01(p); }
    private struct TriangleWave : IWave { public float At(float p) => p < 0.25f ? 4 * p : p < 0.75f ? 2 - 4 * p : 4 * p - 4; }
    private struct SquareWave : IWave { public float At(float p) => (Sin01(p) + Harmonic(p, 3) * (1f / 3f) + Harmonic(p, 5) * 0.2f) * 0.9f; }
    private struct SawWave : IWave { public float At(float p) => (Sin01(p) + Harmonic(p, 2) * 0.5f + Harmonic(p, 3) * (1f / 3f) + Harmonic(p, 4) * 0.25f) * 0.6f; }
    private struct KeysWave : IWave { public float At(float p) => Sin01(p) + 0.3f * Harmonic(p, 2) + 0.08f * Harmonic(p, 3); }

    /// <summary>Frequency of a note: semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// A tone whose pitch glides exponentially from f0 to f1, with a linear attack, an exponential
    /// decay (decay ≤ 0 holds the level) and a linear release over its last <paramref name="release"/> seconds.
    /// </summary>
    public static void Tone(SynthBuffer b, double start, double duration, float f0, float f1, float amp, Wave wave,
        float attack = 0.005f, float decay = 0f, float release = 0.02f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var v = new Voice(b, start, duration, f0, f1, amp, attack, decay, release, vibratoHz, vibratoDepth);
        if (v.Count <= 0) return;
        switch (wave)
        {
            case Wave.Sine: Render<SineWave>(b, v); break;
            case Wave.Triangle: Render<TriangleWave>(b, v); break;
            case Wave.Square: Render<SquareWave>(b, v); break;
            case Wave.Saw: Render<SawWave>(b, v); break;
            default: Render<KeysWave>(b, v); break;
        }
    }

    private readonly struct Voice
    {
        public readonly int Start, Count;
        public readonly float Amp, InvAttack, InvRelease, AttackEnd, ReleaseStart, DecayPerSample, Inc, Ratio, VibStep, VibDepth;

        public Voice(SynthBuffer b, double start, double duration, float f0, float f1, float amp, float attack, float decay,
            float release, float vibratoHz, float vibratoDepth)
        {
            (Start, Count) = b.Span(start, duration);
            Amp = amp;
            AttackEnd = Math.Max(1, (int)(attack * Rate));
            float rel = Math.Max(1, (int)(release * Rate));
            InvAttack = 1f / AttackEnd;
            InvRelease = 1f / rel;
            ReleaseStart = Count - rel;
            DecayPerSample = decay > 0 ? MathF.Exp(-1f / (decay * Rate)) : 1f;
            Inc = f0 / Rate;
            Ratio = Count > 0 ? MathF.Pow(f1 / f0, 1f / Count) : 1f;
            VibStep = vibratoHz / Rate;
            VibDepth = vibratoDepth;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Render<TWave>(SynthBuffer b, in Voice v) where TWave : struct, IWave
    {
        var wave = default(TWave);
        float[] data = b.Data;
        bool loop = b.Loop;
        int len = data.Length, n = v.Count, idx = loop ? ((v.Start % len) + len) % len : v.Start;
        float level = v.Amp, silent = v.Amp * 2e-4f, inc = v.Inc, phase = 0f, vib = 0f;
        for (int i = 0; i < n; i++)
        {
            float env = level;
            if (i < v.AttackEnd) env *= i * v.InvAttack;
            if (i > v.ReleaseStart) env *= (n - i) * v.InvRelease;
            float step = inc;
            if (v.VibDepth > 0)
            {
                step *= 1f + v.VibDepth * Sin01(vib);
                vib += v.VibStep;
                if (vib >= 1f) vib -= 1f;
            }
            phase += step;
            if (phase >= 1f) phase -= 1f;
            data[idx] += env * wave.At(phase);
            if (++idx == len) { if (!loop) break; idx = 0; }
            inc *= v.Ratio;
            level *= v.DecayPerSample;
            if (level < silent) break;
        }
    }

    /// <summary>A bell: inharmonic partials, the higher ones dying away faster.</summary>
    public static void Bell(SynthBuffer b, double start, float freq, float amp, float decay)
    {
        // Each partial stops after about three of its own decay times (5 % left), fading out over the last one.
        Tone(b, start, decay * 3.5f, freq, freq, amp, Wave.Sine, 0.002f, decay, decay);
        Tone(b, start, decay * 1.6f, freq * 2.76f, freq * 2.76f, amp * 0.45f, Wave.Sine, 0.002f, decay * 0.5f, decay * 0.5f);
        Tone(b, start, decay * 0.8f, freq * 5.4f, freq * 5.4f, amp * 0.22f, Wave.Sine, 0.001f, decay * 0.25f, decay * 0.25f);
        Tone(b, start, decay * 0.4f, freq * 8.93f, freq * 8.93f, amp * 0.1f, Wave.Sine, 0.001f, decay * 0.12f, decay * 0.12f);
    }

    public enum Filter { LowPass, HighPass, BandPass }

    /// <summary>Filtered white noise; the filter's frequency glides from f0 to f1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(SynthBuffer b, double start, double duration, float amp, Filter filter, float f0, float f1, float q,
        float attack = 0.001f, float decay = 0f, int seed = 1, float release = 0.01f)
    {
        var (s, n) = b.Span(start, duration);
        if (n <= 0) return;
        float[] data = b.Data;
        int len = data.Length, idx = b.Loop ? ((s % len) + len) % len : s;
        uint state = (uint)(seed * 2654435761u) | 1u;
        var bq = new Biquad();
        float att = Math.Max(1, (int)(attack * Rate)), rel = Math.Max(1, (int)(release * Rate));
        float invAtt = 1f / att, invRel = 1f / rel, relStart = n - rel;
        float decayPerSample = decay > 0 ? MathF.Exp(-1f / (decay * Rate)) : 1f, level = amp, silent = amp * 2e-4f;
        float freq = f0, ratio32 = MathF.Pow(f1 / f0, 32f / n);
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0) { bq.Set(filter, freq, q); freq *= ratio32; }
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state & 0xFFFFFF) / 8388607.5f - 1f;
            float env = level;
            if (i < att) env *= i * invAtt;
            if (i > relStart) env *= (n - i) * invRel;
            data[idx] += env * bq.Process(white);
            if (++idx == len) { if (!b.Loop) break; idx = 0; }
            level *= decayPerSample;
            if (level < silent) break;
        }
    }

    /// <summary>A kick drum: a sine dropping fast in pitch.</summary>
    public static void Kick(SynthBuffer b, double start, float amp)
    {
        Tone(b, start, 0.28, 130f, 42f, amp, Wave.Sine, 0.001f, 0.11f, 0.03f);
        Noise(b, start, 0.012, amp * 0.25f, Filter.LowPass, 3000f, 3000f, 0.7f, 0.0005f, 0.004f, 3);
    }

    public static void Snare(SynthBuffer b, double start, float amp, int seed)
    {
        Tone(b, start, 0.12, 220f, 170f, amp * 0.35f, Wave.Sine, 0.001f, 0.04f);
        Noise(b, start, 0.2, amp, Filter.BandPass, 3200f, 2200f, 0.8f, 0.001f, 0.06f, seed);
    }

    public static void Hat(SynthBuffer b, double start, float amp, int seed, float length = 0.05f)
    {
        Noise(b, start, length * 1.6f, amp, Filter.HighPass, 7000f, 7000f, 0.8f, 0.0005f, length * 0.35f, seed);
    }

    /// <summary>Adds a rendered phrase into the buffer at a time (wrapping round a loop).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Stamp(SynthBuffer into, SynthBuffer phrase, double at)
    {
        var (s, n) = into.Span(at, phrase.Length / (double)Rate);
        float[] src = phrase.Data, dst = into.Data;
        int len = dst.Length, idx = into.Loop ? ((s % len) + len) % len : s;
        for (int i = 0; i < n; i++)
        {
            dst[idx] += src[i];
            if (++idx == len) { if (!into.Loop) break; idx = 0; }
        }
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peak"/> of full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] data, float peak = 0.89f)
    {
        float max = 0f;
        foreach (var v in data) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>A short fade at the end, so a one-shot cut off mid-ring stops without a click.</summary>
    public static void FadeOut(float[] data, float seconds = 0.004f)
    {
        int n = Math.Min(data.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) data[data.Length - 1 - i] *= i / (float)n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ToClip(string name, float[] data)
    {
        var pcm = new short[data.Length];
        for (int i = 0; i < data.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), -32767, 32767);
        return new AudioClip(name, pcm, Rate, 1);
    }

    /// <summary>Second-order filter (the usual cookbook low-, high- and band-pass).</summary>
    private struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void Set(Filter type, float freq, float q)
        {
            freq = Math.Clamp(freq, 20f, Rate * 0.45f);
            float w = 2f * MathF.PI * freq / Rate, cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            switch (type)
            {
                case Filter.LowPass:
                    _b0 = (1 - cos) / 2 / a0; _b1 = (1 - cos) / a0; _b2 = _b0; break;
                case Filter.HighPass:
                    _b0 = (1 + cos) / 2 / a0; _b1 = -(1 + cos) / a0; _b2 = _b0; break;
                default:
                    _b0 = alpha / a0; _b1 = 0; _b2 = -alpha / a0; break;
            }
            _a1 = -2 * cos / a0;
            _a2 = (1 - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
