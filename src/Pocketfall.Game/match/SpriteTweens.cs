using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Game.Match;

internal static class SpriteTweens
{
    /// <summary>Fades a board sprite's alpha; the tween belongs to the renderer.</summary>
    public static Tween DoFade(this SpriteRenderer renderer, float alpha, float duration) =>
        renderer.Host.Tweens.To(renderer, static r => r.Color.A, static (r, a) => r.Color = r.Color with { A = a }, alpha, duration);
}
