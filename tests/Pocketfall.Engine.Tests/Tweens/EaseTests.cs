/*
 * Checks the easing curves in two ways: directly through Easing.Evaluate, and through tweens
 * stepped frame by frame in a headless game. The direct checks compare end points and mid-curve
 * values with known numbers. The tween tests run a little past the duration, so the values they
 * read at the end are what the finished tween left behind. Each of them builds its own runner, so
 * no state passes between tests.
 */
using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// The cases come from the enum itself, so a newly added ease goes through the end-point test
    /// without being listed here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_zero_and_lands_exactly_on_the_end_value(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // No snap at either end: the curve is continuous into its end points.
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);

        var runner = new HeadlessRunner(frameTime: 1f / 60f);
        // Start and end values for which a plain a + (b - a) * 1 misses the end by a rounding error.
        float value = 0.7f;
        int number = -3;
        var obj = runner.Scene.CreateObject("mover");
        obj.Transform.LocalPosition = new Vector2(1.1f, 3.3f);
        bool completed = false;
        runner.Host.Tweens.To(null, () => value, v => value = v, 0.1f, 0.5f).SetEase(ease).OnComplete(() => completed = true);
        runner.Host.Tweens.To(null, () => number, v => number = v, 1234, 0.5f).SetEase(ease);
        obj.Transform.DoLocalMove(new Vector2(-2.2f, 0.1f), 0.5f).SetEase(ease);

        // At 1/60 s a frame the 0.5 s tweens end around frame 30; running to 0.55 s leaves about
        // three frames for rounding in the summed time.
        runner.RunSeconds(0.55f);

        Assert.True(completed);
        // Compared without tolerance: a finished tween must leave the end value itself, for
        // floats, integers and vectors alike.
        Assert.Equal(0.1f, value);
        Assert.Equal(1234, number);
        Assert.Equal(new Vector2(-2.2f, 0.1f), obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Eases_follow_their_curves_in_between(Ease ease, float t, float expected)
    {
        // The last argument rounds both sides to four decimals. OutBack at 0.5, for example, is 1
        // - 2.70158 * 0.125 + 1.70158 * 0.25 = 1.0876975.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void OutBack_overshoots_the_end_and_a_larger_overshoot_pulls_further()
    {
        var runner = new HeadlessRunner(frameTime: 1f / 64f);
        float normal = 0, strong = 0, peakNormal = 0, peakStrong = 0;
        var tweens = runner.Host.Tweens;
        tweens.To(null, () => normal, v => normal = v, 1f, 1f).SetEase(Ease.OutBack)
            .OnUpdate(() => peakNormal = MathF.Max(peakNormal, normal));
        tweens.To(null, () => strong, v => strong = v, 1f, 1f).SetEase(Ease.OutBack, 4f)
            .OnUpdate(() => peakStrong = MathF.Max(peakStrong, strong));

        runner.RunSeconds(1.05f);

        Assert.InRange(peakNormal, 1.09f, 1.11f); // about 10 % past the end with the default 1.70158
        // With the usual back curve an overshoot of 4 peaks at 1 + 4 * 64 / (27 * 25), about 1.38,
        // so the 0.1 margin holds even though the peak is sampled once a frame.
        Assert.True(peakStrong > peakNormal + 0.1f);
        Assert.Equal(1f, normal);
        Assert.Equal(1f, strong);
    }
}
