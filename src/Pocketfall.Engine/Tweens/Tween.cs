using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Tweens;

/// <summary>
/// A tween of one value (a float, int, 2D or 3D vector or colour) from where it is when the tween
/// starts to a given end value. The start value is read on the first frame the tween plays (after its
/// delay; in a sequence, when the sequence reaches it), so tweens chained one after another start
/// where the previous one ended. Default ease: <see cref="Ease.OutQuad"/>.
/// </summary>
public abstract class Tween : TweenBase
{
    internal bool Relative;
    internal bool Reversed;

    private protected Tween(TweenManager manager, object? target, float duration)
        : base(manager, target, duration, Ease.OutQuad) { }

    /// <summary>The end value is an offset added to the start value (set before the tween starts).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (CheckValuesOpen(nameof(SetRelative))) Relative = relative;
        return this;
    }

    /// <summary>Runs backwards: from the given value to the value the target has when the tween starts.</summary>
    public Tween From()
    {
        if (CheckValuesOpen(nameof(From))) Reversed = true;
        return this;
    }

    private bool CheckValuesOpen(string what)
    {
        if (State != Life.Alive) return false;
        if (!Started) return true;
        Manager.Warn($"{what} ignored: the tween on {Manager.Describe(Target)} has already started");
        return false;
    }
}

/// <summary>Interpolation and offset for one kind of value (a struct, so calls are resolved without boxing).</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
}

/// <summary>Integers move through the nearest whole numbers (halves away from zero).</summary>
internal struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t)
    {
        double v = Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    public static int Add(int a, int b) => unchecked(a + b);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>The value tween: start and end captured at start-up, exact values written at both ends.</summary>
internal abstract class ValueTween<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    private readonly T _given;
    private T _start, _end;

    protected ValueTween(TweenManager manager, object? target, T to, float duration) : base(manager, target, duration)
    {
        _given = to;
        _start = to;
        _end = to;
    }

    protected abstract T Read();
    protected abstract void Write(T value);

    private protected override void Startup()
    {
        T current = Read();
        T given = Relative ? TMath.Add(current, _given) : _given;
        if (Reversed) { _start = given; _end = current; }
        else { _start = current; _end = given; }
    }

    private protected override void Render(long loop, double progress, bool silent)
    {
        if (progress >= 1) { Write(_end); return; }
        if (progress <= 0) { Write(_start); return; }
        float eased = Easing.Evaluate(EaseKind, (float)progress, Overshoot);
        Write(eased == 1f ? _end : eased == 0f ? _start : TMath.Lerp(_start, _end, eased));
    }
}

/// <summary>A value reached through a getter and a setter (usually closures).</summary>
internal sealed class DelegateTween<T, TMath> : ValueTween<T, TMath> where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;

    public DelegateTween(TweenManager manager, object? target, Func<T> get, Action<T> set, T to, float duration)
        : base(manager, target, to, duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    protected override T Read() => _get();
    protected override void Write(T value) => _set(value);
}

/// <summary>A value of the target reached through accessors that take the target (static lambdas: nothing captured).</summary>
internal sealed class TargetTween<TTarget, T, TMath> : ValueTween<T, TMath>
    where TTarget : class where TMath : struct, ITweenMath<T>
{
    private readonly TTarget _owner;
    private readonly Func<TTarget, T> _get;
    private readonly Action<TTarget, T> _set;

    public TargetTween(TweenManager manager, TTarget target, Func<TTarget, T> get, Action<TTarget, T> set, T to, float duration)
        : base(manager, target ?? throw new ArgumentNullException(nameof(target)), to, duration)
    {
        _owner = target;
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    protected override T Read() => _get(_owner);
    protected override void Write(T value) => _set(_owner, value);
}
