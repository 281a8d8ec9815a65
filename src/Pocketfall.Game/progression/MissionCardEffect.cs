using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Progression;

/// <summary>
/// The mission card's idle shimmer: a glow behind the card breathes in and out while the card is
/// shown. The mission manager switches it off when the card turns into a completed one, and the
/// glow goes out with it.
/// </summary>
public sealed class MissionCardEffect : Component
{
    public Image? glow;
    public float speed = 3f;
    public float minAlpha = 0.25f, maxAlpha = 0.7f;

    private float _phase;

    protected override void OnUpdate()
    {
        if (glow is null) return;
        _phase += Time.DeltaTime * speed;
        float t = 0.5f + 0.5f * MathF.Sin(_phase);
        glow.Color = glow.Color.WithAlpha(minAlpha + (maxAlpha - minAlpha) * t);
    }

    protected override void OnDisabled()
    {
        if (glow is null) return;
        glow.Color = glow.Color.WithAlpha(0f);
    }
}
