using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Economy;

/// <summary>
/// A band of light that sweeps across its parent (a button) every few seconds and fades at the
/// edges; a ready spin button wears it. Works on unscaled time, allocation-free.
/// </summary>
public sealed class UiShine : Component
{
    public Image? band;
    public float sweepSeconds = 0.9f;
    public float pauseSeconds = 1.4f;
    public float width = 600f;
    public float peakAlpha = 0.55f;

    private float _t;

    protected override void OnEnabled() => _t = 0f;

    protected override void OnUpdate()
    {
        if (band?.RectTransform is not { } rt) return;
        _t += Time.UnscaledDeltaTime;
        float cycle = sweepSeconds + pauseSeconds;
        if (_t >= cycle) _t -= cycle;
        float p = MathF.Min(1f, _t / sweepSeconds);
        rt.AnchoredPosition = new Vector2((p - 0.5f) * width, 0);
        band.Color = band.Color with { A = _t < sweepSeconds ? peakAlpha * MathF.Sin(p * MathF.PI) : 0f };
    }
}

/// <summary>A slow breathing of scale and alpha, for the glow round a ready reward.</summary>
public sealed class UiBreath : Component
{
    public float period = 1.2f;
    public float scaleAmount = 0.04f;
    public float alphaMin = 0.55f;

    private float _t;
    private Image? _image;

    protected override void OnEnabled()
    {
        _t = 0f;
        _image = GetComponent<Image>();
    }

    protected override void OnUpdate()
    {
        _t += Time.UnscaledDeltaTime;
        float wave = 0.5f + 0.5f * MathF.Sin(_t * MathF.PI * 2f / period);
        float s = 1f + scaleAmount * wave;
        Transform.LocalScale = new Vector2(s, s);
        if (_image is not null) _image.Color = _image.Color with { A = alphaMin + (1f - alphaMin) * wave };
    }
}
