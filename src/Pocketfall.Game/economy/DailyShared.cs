using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Economy;

/// <summary>Grants that cannot wait for an animation (the screen is going away).</summary>
public static class CoinGrants
{
    /// <summary>
    /// Adds coins to the stored balance and, when the wallet is still there, to the balance it holds,
    /// so neither a coin run in flight nor the wallet's own save on leaving loses them.
    /// </summary>
    public static void AddNow(GameHost host, CoinManager? coins, int amount)
    {
        if (amount == 0) return;
        var store = host.Store;
        store.SetInt(PlayerDataKeys.TotalCoins, CoinManager.AddCoins(store.GetInt(PlayerDataKeys.TotalCoins, 0), amount));
        store.SaveNow();
        if (coins is not null && !coins.IsDestroyed) coins.totalCoins = CoinManager.AddCoins(coins.totalCoins, amount);
    }
}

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
