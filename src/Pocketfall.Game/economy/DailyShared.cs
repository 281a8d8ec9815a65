using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Game.Economy;

/// <summary>The "time unavailable" notice of the daily screens: pops in, stays a second, pops out.</summary>
public static class TimeNotice
{
    public static void Show(GameObject? notice)
    {
        if (notice is null) return;
        var t = notice.Transform;
        var tweens = notice.Scene.Host.Tweens;
        tweens.Kill(t);
        t.LocalScale = Vector2.Zero;
        notice.SetActive(true);
        var seq = tweens.Sequence(t);
        seq.Append(t.DoScale(1f, 0.3f).SetEase(Ease.OutBack));
        seq.AppendInterval(1f);
        seq.Append(t.DoScale(0f, 0.3f).SetEase(Ease.InBack));
        seq.OnComplete(() => notice.SetActive(false));
    }
}
