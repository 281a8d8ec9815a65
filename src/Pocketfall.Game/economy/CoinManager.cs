using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The player's coin balance and every animation of a gain or a spend: coins pop up around a
/// spawn point, fly one by one to the coin counter, the counter rolls from the old total to the
/// new one and only then is the total stored. It also plays the feature unlock animation (an icon
/// from the middle of the screen to the features button) and holds the small write-and-save
/// operations that switch features on and grant a striker card cover.
/// A run's gain (or spend) is owed from the moment the run is asked for and is settled exactly
/// once: when the run counts it into the balance (the counter then rolls and stores it), or, if
/// the wallet goes first (its scene ends, it is hidden, the app quits), then, durably. Callers
/// only ask for a run; a gain owed now and shown later (a mission card) takes <see cref="Owe"/>.
/// </summary>
public sealed class CoinManager : Component
{
    public GameObject? coinTemplate;
    public RectTransform? coinTargetPoint;
    public Canvas? canvas;
    public float delayBetweenCoinsMax = 0.1f;
    public float delayBetweenCoinsMin = 0.1f;
    public float delayBetweenCoins = 0.1f;
    public float delay2 = 0.1f;
    public float maxOffsetX = 50f, maxOffsetY = 50f;
    public float coinsmovementspeed = 0.6f;
    public GameObject? particles;
    public HapticClip? coinarrive, coinpop;
    public Label? totalCoinsText;
    public int totalCoins;
    public float FeaturemaxOffsetX = 50f, FeaturemaxOffsetY = 50f;
    public RectTransform? featuresbutton;
    public GameObject? featureparticle;
    public AudioSource? coinsaudio;
    public AudioClip? coinarrivesound, coinappearsound, popitemsoundsound, wooshitemsoundsound;
    public RectTransform? Buttonholder;
    public Vector2 originalPosition;
    public bool coinholdermoves;
    public GameObject? CueFeature, DecalFeature;

    /// <summary>How far the holder hides above its place (canvas units).</summary>
    public const float HolderHideOffset = 550f;

    private bool _loaded;
    private bool _balanceUnsaved;
    private bool _quitting;
    private Action? _onQuit;
    private readonly List<OwedCoins> _owed = new();

    /// <summary>Gains asked for and not yet in the balance (their runs have not counted them).</summary>
    public int OwedRuns => _owed.Count;

    protected override void OnCreated()
    {
        _onQuit = OnQuitting;
        Host.Quitting += _onQuit;
    }

    protected override void OnStarted()
    {
        if (coinholdermoves && Buttonholder is not null)
        {
            originalPosition = Buttonholder.AnchoredPosition;
            Buttonholder.AnchoredPosition = originalPosition + new Vector2(0, HolderHideOffset);
        }
        totalCoins = Host.Store.GetInt(PlayerDataKeys.TotalCoins, 0);
        _loaded = true;
        ShowTotal(totalCoins);
        Time.TargetFrameRate = 60;
    }

    private void OnQuitting()
    {
        _quitting = true;
        SettleNow();
    }

    protected override void OnDisabled()
    {
        // Hidden: its runs stop with it, so what they owe is settled now, not when the scene ends.
        if (!GameObject.ActiveInHierarchy) SettleNow();
    }

    protected override void OnDestroyed()
    {
        if (_onQuit is not null) Host.Quitting -= _onQuit;
        // The scene is going away with coins still in the air: keep what the player was given or spent.
        SettleNow();
    }

    /// <summary>
    /// Settles every gain still owed and stores a balance counted but not yet stored, in one durable
    /// save: the runs that owe them will not end (the scene ends, the wallet is hidden, the app quits).
    /// </summary>
    public void SettleNow()
    {
        if (_owed.Count == 0 && !_balanceUnsaved) return;
        var store = Host.Store;
        // A wallet that never loaded, or is gone (it stored its balance as it went), adds to the store's.
        bool own = _loaded && !IsDestroyed;
        int balance = own ? totalCoins : store.GetInt(PlayerDataKeys.TotalCoins, 0);
        foreach (var owed in _owed)
        {
            owed.Settled = true;
            balance = AddCoins(balance, owed.Amount);
            Log.Info($"{owed.Amount} coins stored before their coin run counted them");
        }
        _owed.Clear();
        if (own) totalCoins = balance;
        _balanceUnsaved = false;
        store.SetInt(PlayerDataKeys.TotalCoins, balance);
        store.SaveNow();
        Log.Info($"Coin balance {balance} saved before its animation ended");
        // A hidden counter shows the settled total when it is shown again; a shown one is left to its runs.
        if (own && !GameObject.ActiveInHierarchy) ShowTotal(balance);
    }

    /// <summary>A gain or a spend with no wallet to show it: straight into the stored balance, durably.</summary>
    public static void AddToStore(GameHost host, int amount)
    {
        if (amount == 0) return;
        var store = host.Store;
        store.SetInt(PlayerDataKeys.TotalCoins, AddCoins(store.GetInt(PlayerDataKeys.TotalCoins, 0), amount));
        store.SaveNow();
    }

    /// <summary>
    /// Owes <paramref name="coinsToAdd"/> to the balance from now on, for a run that
    /// <see cref="createfromoutside(Transform, int, OwedCoins)"/> plays later. Until that run counts
    /// it, the wallet settles it itself if it goes first; a wallet already gone (or quitting) stores it at once.
    /// </summary>
    public OwedCoins Owe(int coinsToAdd)
    {
        var owed = new OwedCoins(this, coinsToAdd);
        _owed.Add(owed);
        if (IsDestroyed || _quitting) SettleNow();
        return owed;
    }

    /// <summary>The balance takes an owed gain as its run counts it; the counter then rolls and stores it.</summary>
    private void Count(OwedCoins owed)
    {
        owed.Settled = true;
        _owed.Remove(owed);
        totalCoins = AddCoins(totalCoins, owed.Amount);
        _balanceUnsaved = true;
    }

    /// <summary>
    /// Whether a run can play here to its end: the wallet and its canvas are up, shown and staying
    /// (not mid-way through their scene's teardown) and the app is not quitting.
    /// </summary>
    private bool CanPlay
    {
        get
        {
            if (IsDestroyed || _quitting || !GameObject.ActiveInHierarchy) return false;
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.IsDestroyed) return false;
            if (canvas is { } c)
                for (var o = c.GameObject; o is not null; o = o.Parent)
                    if (o.IsDestroyed) return false;
            return true;
        }
    }

    private void ShowTotal(int value) => totalCoinsText?.SetNumber(value);

    // ---- coin runs ----------------------------------------------------------------------------

    public void createfromoutside(Transform spawnpoint, int coinsnumber, int coinsToAdd) =>
        Play(spawnpoint, coinsnumber, Owe(coinsToAdd), null);

    /// <summary>Plays the run of a gain owed earlier (<see cref="Owe"/>); one already settled only plays.</summary>
    public void createfromoutside(Transform spawnpoint, int coinsnumber, OwedCoins owed)
    {
        if (!ReferenceEquals(owed.Wallet, this)) throw new ArgumentException("the coins are owed by another wallet", nameof(owed));
        Play(spawnpoint, coinsnumber, owed, null);
    }

    public void createfromcenter(int coinsToAdd)
    {
        var owed = Owe(coinsToAdd);
        if (!CanPlay)
        {
            SettleNow();
            return;
        }
        var parent = canvas?.GameObject ?? GameObject;
        var temp = Scene.CreateUIObject("TempTransform", parent);
        temp.Transform.Position = ScreenCentre();
        Play(temp.Transform, 10, owed, null);
        temp.Destroy(1f);
    }

    /// <summary>Starts a run for an owed gain; when no run can play to its end here, the gain is settled at once.</summary>
    private void Play(Transform spawnpoint, int coinsnumber, OwedCoins owed, RectTransform? runTarget)
    {
        if (CanPlay && StartRoutine(CoinRun(spawnpoint, coinsnumber, owed, runTarget)).IsRunning) return;
        if (!owed.Settled) SettleNow();
    }

    private Vector2 ScreenCentre() => new(Host.Screen.Width / 2, Host.Screen.Height / 2);

    /// <summary>Canvas units to screen pixels, for offsets added to world (screen) positions.</summary>
    private float CanvasScale => canvas?.ScaleFactor ?? 1f;

    /// <summary>
    /// The run itself, for a caller that starts it on this wallet. The gain is owed from this call
    /// on; if the run is never started, the wallet settles it when it goes.
    /// </summary>
    public IEnumerator CreateAndMoveCoins(Transform spawnpoint, int coinsnumber, int coinsToAdd) =>
        CoinRun(spawnpoint, coinsnumber, Owe(coinsToAdd), null);

    /// <summary>
    /// Pays <paramref name="price"/> for something and records what it buys in the same save as the
    /// new balance, before any coin flies: quitting at any moment after this call leaves both the
    /// spend and the purchase stored, never one without the other. Then the spend plays as usual,
    /// <paramref name="coinsnumber"/> coins flying from <paramref name="spawnpoint"/> to
    /// <paramref name="target"/> (this run only; <see cref="coinTargetPoint"/> stays on the counter)
    /// while the counter rolls down by the price.
    /// </summary>
    public void Purchase(Transform spawnpoint, int coinsnumber, int price, RectTransform? target, Action<PlayerDataStore> record)
    {
        totalCoins = AddCoins(totalCoins, -price);
        Host.Store.SetInt(PlayerDataKeys.TotalCoins, totalCoins);
        record(Host.Store);
        Host.Store.SaveNow();
        var paid = new OwedCoins(this, -price) { Settled = true };
        if (CanPlay) StartRoutine(CoinRun(spawnpoint, coinsnumber, paid, target));
        else ShowTotal(totalCoins);
    }

    private IEnumerator CoinRun(Transform spawnpoint, int coinsnumber, OwedCoins owed, RectTransform? runTarget)
    {
        var coins = new List<GameObject>(Math.Max(0, coinsnumber));
        if (coinholdermoves && Buttonholder is not null)
        {
            Host.Tweens.Kill(Buttonholder);
            Buttonholder.DoAnchorPosY(originalPosition.Y, 0.5f).SetDelay(0.1f).SetEase(Ease.OutBack);
        }

        var parent = canvas?.GameObject ?? GameObject;
        float scale = CanvasScale;
        for (int i = 0; i < coinsnumber; i++)
        {
            float dx = Host.Random.Range(-maxOffsetX, maxOffsetX);
            float dy = Host.Random.Range(-maxOffsetY, maxOffsetY);
            if (coinTemplate is not null)
            {
                var coin = Instantiate(coinTemplate, parent);
                coin.Transform.Position = (spawnpoint.IsAlive() ? spawnpoint.Position : ScreenCentre()) + new Vector2(dx, dy) * scale;
                coin.Transform.LocalRotation = 0f;
                coin.Transform.LocalScale = Vector2.Zero;
                coin.SetActive(true);
                coin.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBounce);
                coins.Add(coin);
            }
            PlaySound(coinappearsound);
            PlayHaptic(coinpop);
            yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(delay2);

        // The run counts its gain now. One settled already (a purchase, or stored as the app began
        // to quit) is in the balance: the counter rolls from before it all the same.
        int start;
        if (owed.Settled) start = AddCoins(totalCoins, -owed.Amount);
        else
        {
            start = totalCoins;
            Count(owed);
        }
        int shown = start;
        Host.Tweens.To(this, () => shown, v => { shown = v; ShowTotal(v); }, totalCoins, 1f)
            .SetDelay(coinsmovementspeed)
            .OnComplete(StoreBalance);

        foreach (var coin in coins)
        {
            if (coin.IsDestroyed) continue;
            var to = runTarget is not null && runTarget.IsAlive() ? runTarget : coinTargetPoint;
            var target = to?.Position ?? coin.Transform.Position;
            var flying = coin;
            coin.Transform.DoMove(target, coinsmovementspeed).SetEase(Ease.InOutQuad).OnComplete(() => CoinArrived(flying, to));
            yield return Wait.Seconds(delayBetweenCoins);
            delayBetweenCoins = Host.Random.Range(delayBetweenCoinsMin, delayBetweenCoinsMax);
        }

        yield return Wait.Until(() => AllGone(coins));

        Log.Info("All coin animations are done.");
        if (coinholdermoves && Buttonholder is not null)
        {
            Host.Tweens.Kill(Buttonholder);
            Buttonholder.DoAnchorPosY(originalPosition.Y + HolderHideOffset, 0.5f).SetEase(Ease.InBack);
        }
        if (particles?.GetComponent<FadingGroup>() is { } sparkle)
        {
            var obj = particles;
            sparkle.DoFade(0f, 0.5f).OnComplete(() => obj.SetActive(false));
        }
    }

    /// <summary>
    /// The balance after a gain or a spend, held at the ends of the int range: a gain never wraps a
    /// balance negative, nor a spend a debt positive.
    /// </summary>
    public static int AddCoins(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    private static bool AllGone(List<GameObject> coins)
    {
        foreach (var c in coins)
            if (!c.IsDestroyed) return false;
        return true;
    }

    private void StoreBalance()
    {
        Host.Store.SetInt(PlayerDataKeys.TotalCoins, totalCoins);
        Host.Store.SaveNow();
        _balanceUnsaved = false;
    }

    private void CoinArrived(GameObject coin, RectTransform? pulseTarget)
    {
        PlayHaptic(coinarrive);
        if (particles is not null)
        {
            particles.SetActive(true);
            if (particles.GetComponent<FadingGroup>() is { } group)
            {
                Host.Tweens.Kill(group);
                group.Alpha = 1f;
            }
        }
        PlaySound(coinarrivesound);
        if (pulseTarget is { } target && target.IsAlive())
        {
            Host.Tweens.Kill(target);
            var pulse = Host.Tweens.Sequence(target);
            pulse.Append(target.DoScale(1.5f, 0.2f).SetEase(Ease.OutQuad));
            pulse.Append(target.DoScale(1f, 0.2f).SetEase(Ease.OutQuad));
        }
        coin.Destroy();
    }

    // ---- feature unlock animation -------------------------------------------------------------

    public void FeatureUnlock(GameObject feature) => PlayFeatureUnlock(feature, null);

    public void CueFeatureUnlock(Sprite icon) => PlayFeatureUnlock(CueFeature, icon);

    public void DecalFeatureUnlock(Sprite icon) => PlayFeatureUnlock(DecalFeature, icon);

    private void PlayFeatureUnlock(GameObject? template, Sprite? icon)
    {
        if (template is null)
        {
            Log.Warning("Feature unlock has no icon object to show");
            return;
        }
        var parent = canvas?.GameObject ?? GameObject;
        float scale = CanvasScale;
        float dx = Host.Random.Range(-FeaturemaxOffsetX, FeaturemaxOffsetX);
        float dy = Host.Random.Range(-FeaturemaxOffsetY, FeaturemaxOffsetY);
        var position = ScreenCentre() + new Vector2(dx, dy) * scale;

        var item = Instantiate(template, parent);
        item.Transform.Position = position;
        if (icon is not null && item.GetComponentInChildren<Image>(includeInactive: true) is { } image) image.Sprite = icon;
        GameObject? burst = null;
        if (featureparticle is not null)
        {
            burst = Instantiate(featureparticle, parent);
            burst.Transform.Position = position;
            burst.SetActive(true);
        }
        PlayHaptic(coinarrive);
        item.Transform.LocalScale = Vector2.Zero;
        item.SetActive(true);
        PlaySound(popitemsoundsound);
        item.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            PlaySound(wooshitemsoundsound);
            if (featuresbutton is not { } button || !button.IsAlive())
            {
                item.Destroy();
                burst?.Destroy();
                return;
            }
            item.Transform.DoMove(button.Position, 0.5f).SetEase(Ease.InBack).OnComplete(() =>
            {
                PlaySound(popitemsoundsound);
                if (featureparticle is not null)
                {
                    var second = Instantiate(featureparticle, button.GameObject);
                    second.Transform.Position = button.Position;
                    second.SetActive(true);
                    second.Destroy(0.5f);
                }
                PlayHaptic(coinarrive);
                Host.Tweens.Kill(button);
                var bump = Host.Tweens.Sequence(button);
                bump.Append(button.DoScale(1.1f, 0.1f).SetEase(Ease.OutQuad));
                bump.Append(button.DoScale(1f, 0.1f).SetEase(Ease.OutQuad));
                item.Destroy();
                burst?.Destroy();
            });
        });
    }

    // ---- unlocks ------------------------------------------------------------------------------

    public void UnlockCardCover(int index) => CosmeticGrants.UnlockCardCover(Host, index);

    public void EquipCardCover(int index) => CosmeticGrants.EquipCardCover(Host, index);

    public void unlcockmissions() => Host.Store.Unlock(PlayerDataKeys.MissionsEnabled);
    public void unlcockCashJourney() => Host.Store.Unlock(PlayerDataKeys.CashEnabled);
    public void unlcockdailyspins() => Host.Store.Unlock(PlayerDataKeys.SpinsEnabled);
    public void unlcockBackgrounds() => Host.Store.Unlock(PlayerDataKeys.LevelsEnabled);
    public void unlcockCards() => Host.Store.Unlock(PlayerDataKeys.CardsEnabled);
    public void unlcockdailyrewards() => Host.Store.Unlock(PlayerDataKeys.DailyRewardsEnabled);
    public void unlcockAchivements() => Host.Store.Unlock(PlayerDataKeys.AchivementsEnabled);

    // ---- helpers ------------------------------------------------------------------------------

    private void PlaySound(AudioClip? clip)
    {
        if (clip is not null) coinsaudio?.PlayOneShot(clip);
    }

    private void PlayHaptic(HapticClip? clip)
    {
        if (clip is null) return;
        var haptics = PlatformServices.HapticsOf(Host);
        if (haptics.Enabled) haptics.Play(clip);
    }
}

/// <summary>A coin run's gain (or spend), owed to one wallet until it is settled.</summary>
public sealed class OwedCoins
{
    internal OwedCoins(CoinManager wallet, int amount)
    {
        Wallet = wallet;
        Amount = amount;
    }

    internal CoinManager Wallet { get; }
    public int Amount { get; }

    /// <summary>True once the gain is in the balance: counted by its run, or stored because the run could not end.</summary>
    public bool Settled { get; internal set; }
}

internal static class TransformAlive
{
    /// <summary>False once the transform's object has been destroyed.</summary>
    public static bool IsAlive(this Transform t) => !t.GameObject.IsDestroyed;
}
