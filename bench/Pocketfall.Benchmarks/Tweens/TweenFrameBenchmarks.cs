using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Benchmarks.Tweens;

/// <summary>
/// One frame of the engine with many running tweens (endless loops, so they never finish). The
/// target is no allocation at all per frame; the empty frame is the baseline.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private static readonly Ease[] Eases = Enum.GetValues<Ease>();

    private sealed class Box
    {
        public float Value;
        public Vector2 Point;
    }

    private GameHost _empty = null!;
    private GameHost _tweens = null!;
    private GameHost _sequences = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new GameHost();

        // 1,000 tweens: half plain numbers, half transform moves, every ease, both loop types.
        _tweens = new GameHost();
        var scene = _tweens.Scenes.Active;
        for (int i = 0; i < 1000; i++)
        {
            var ease = Eases[i % Eases.Length];
            var loop = i % 4 < 2 ? LoopType.Yoyo : LoopType.Restart;
            float duration = 0.5f + i % 7 * 0.1f;
            if (i % 2 == 0)
            {
                _tweens.Tweens.To(new Box(), static b => b.Value, static (b, v) => b.Value = v, 1f, duration)
                    .SetEase(ease).SetLoops(-1, loop);
            }
            else
            {
                scene.CreateObject("mover " + i).Transform.DoLocalMove(new Vector2(i, 1), duration)
                    .SetEase(ease).SetLoops(-1, loop).SetRealTime(i % 3 == 0);
            }
        }

        // 100 endless sequences of 10 children each (appended, joined, an interval and a callback).
        _sequences = new GameHost();
        int calls = 0;
        Action onCallback = () => calls++;
        for (int s = 0; s < 100; s++)
        {
            var seq = _sequences.Tweens.Sequence();
            for (int c = 0; c < 10; c++)
            {
                var box = new Box();
                var child = c % 2 == 0
                    ? _sequences.Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 1f, 0.2f)
                    : _sequences.Tweens.To(box, static b => b.Point, static (b, v) => b.Point = v, Vector2.One, 0.3f);
                if (c % 3 == 2) seq.Join(child); else seq.Append(child);
            }
            seq.AppendInterval(0.1f).AppendCallback(onCallback)
                .SetLoops(-1, s % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }

        // Let every tween start and capture its values before measuring.
        for (int i = 0; i < 120; i++)
        {
            _empty.Frame(FrameTime);
            _tweens.Frame(FrameTime);
            _sequences.Frame(FrameTime);
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Frame(FrameTime);

    [Benchmark]
    public void Frame_1000_tweens() => _tweens.Frame(FrameTime);

    [Benchmark]
    public void Frame_100_sequences_of_10() => _sequences.Frame(FrameTime);
}
