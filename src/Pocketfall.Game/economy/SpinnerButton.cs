using System.Collections;
using System.Globalization;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The daily spin screen: a prize wheel with one free spin every 24 hours of server time and an
/// extra spin for each rewarded video. The winning piece's label picks the prize: "Coins" fly to the
/// counter, "Striker" and "Board" own and select a striker cover or a board background. Locked until
/// the third chest (or an ad) unlocks it.
/// </summary>
public sealed class SpinnerButton : Component
{
    public Button? uiSpinButton;
    public Label? uiSpinButtonText;
    public PickerWheel? pickerWheel;
    public const string LastSpinTimeKey = PlayerDataKeys.LastSpinTime;
    public CoinManager? cooos;
    /// <summary>The shine on the spin button, shown while a free spin is ready.</summary>
    public GameObject? uishiny;
    public AudioSource? spinneraudio;
    public bool isRealDateTimeReceived;
    public DateTime realDateTime;
    public FadingGroup? dailyspinscanvas;
    public Transform? ribbon, chestimage, spinnimage, spinbutton;
    public Button? closebutton;
    public Button? Freespinbutton;
    public bool spinsenabled;
    public Image? spinnermenubutton;
    public Sprite? Lockedsprite, UnLockedsprite;
    /// <summary>Shows the spins unlock pop-up; the retention prompts' <c>ShowSPinsUnlockPopUP</c> belongs here.</summary>
    public Action? retention;
    /// <summary>The time-unavailable notice.</summary>
    public GameObject? DateDataText;
    /// <summary>The server-time host; empty asks the services' own address.</summary>
    public string? serverTimeHost;
    /// <summary>Runs once the feature is unlocked (the menu hides the button's lock).</summary>
    public Action? onUnlocked;

    public const string Spin = "Spin", Spinning = "Spinning", CountdownFormat = "Next spin in {0:D2}:{1:D2}:{2:D2}";
    private static readonly System.Text.CompositeFormat Countdown = System.Text.CompositeFormat.Parse(CountdownFormat);
    public const int RewardedSpinType = 2;
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    private bool _clickAttached;
    private Action<WheelPiece>? _freeHandler, _rewardedHandler;
    private bool _prizePending;
    private bool _rewardedWaiting;
    private Action? _onQuit;

    protected override void OnStarted()
    {
        _onQuit = GrantPrizeInFlight;
        Host.Quitting += _onQuit;
        spinsenabled = Host.Store.IsUnlocked(PlayerDataKeys.SpinsEnabled);
        if (spinsenabled) StartFetch();
        else if (spinnermenubutton is not null) spinnermenubutton.Sprite = Lockedsprite;
    }

    protected override void OnDestroyed()
    {
        if (_onQuit is not null) Host.Quitting -= _onQuit;
        GrantPrizeInFlight();
    }

    /// <summary>The screen (or the app) goes while the wheel still turns: the spin is spent, so its prize is kept.</summary>
    private void GrantPrizeInFlight()
    {
        if (!_prizePending || pickerWheel?.ChosenPiece is not { } piece) return;
        _prizePending = false;
        Log.Info("Spin prize granted as the screen closed: " + piece.Label + " " + piece.Amount.ToString(CultureInfo.InvariantCulture));
        GrantWithoutAnimation(piece);
    }

    private void StartFetch() =>
        StartRoutine(ServerTimeFetch.FetchRealDateTime(this, serverTimeHost, t =>
        {
            realDateTime = t;
            isRealDateTimeReceived = true;
            afterstart();
        }));

    public void UnlockSpinner()
    {
        spinsenabled = true;
        Host.Store.SetInt(PlayerDataKeys.SpinsEnabled, 1);
        Host.Store.SaveNow();
        if (spinnermenubutton is not null) spinnermenubutton.Sprite = UnLockedsprite;
        onUnlocked?.Invoke();
        if (!isRealDateTimeReceived) StartFetch();
        else
        {
            CheckSpinAvailability();
            CheckAndShowSpinIfAvailable();
        }
    }

    public void afterstart()
    {
        CheckSpinAvailability();
        StartRoutine(UpdateSpinAvailability());
        if (uiSpinButton is not null && !_clickAttached)
        {
            _clickAttached = true;
            uiSpinButton.OnClick.AddListener(FreeDailySpin);
        }
    }

    /// <summary>The 1-second ticker: the server time moves on by exactly one second per tick.</summary>
    public IEnumerator UpdateSpinAvailability()
    {
        var oneSecond = TimeSpan.FromSeconds(1);
        while (true)
        {
            realDateTime += oneSecond;
            CheckSpinAvailability();
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Time until the next free spin, or null when one is ready (or none was ever taken).</summary>
    public TimeSpan? Remaining()
    {
        if (!DateTimeText.TryReadGeneral(Host.Store, LastSpinTimeKey, out var last)) return null;
        var elapsed = realDateTime - last;
        return elapsed >= Day ? null : Day - elapsed;
    }

    public void CheckSpinAvailability()
    {
        if (!isRealDateTimeReceived) return;
        bool spunBefore = DateTimeText.TryReadGeneral(Host.Store, LastSpinTimeKey, out var last);
        if (!spunBefore)
        {
            SetSpinButton(true, Spin);
            return;
        }
        var elapsed = realDateTime - last;
        if (elapsed >= Day)
        {
            SetSpinButton(true, Spin);
            uishiny?.SetActive(true);
            return;
        }
        var remaining = Day - elapsed;
        if (uiSpinButton is not null) uiSpinButton.Interactable = false;
        if (uiSpinButtonText is not null)
            uiSpinButtonText.Text = string.Format(CultureInfo.InvariantCulture, Countdown, remaining.Hours, remaining.Minutes, remaining.Seconds);
        uishiny?.SetActive(false);
    }

    public void CheckAndShowSpinIfAvailable()
    {
        if (!isRealDateTimeReceived) return;
        if (Remaining() is null)
        {
            SetSpinButton(true, Spin);
            uishiny?.SetActive(true);
        }
    }

    private void SetSpinButton(bool interactable, string text)
    {
        if (uiSpinButton is not null) uiSpinButton.Interactable = interactable;
        if (uiSpinButtonText is not null && uiSpinButtonText.Text != text) uiSpinButtonText.Text = text;
    }

    // ---- spins --------------------------------------------------------------------------------

    /// <summary>The free daily spin (the spin button's click once the server time is there).</summary>
    public void FreeDailySpin()
    {
        if (pickerWheel is null || pickerWheel.IsSpinning) return;
        SendSpinNotif();
        SetSpinButton(false, Spinning);
        DateTimeText.WriteGeneral(Host.Store, LastSpinTimeKey, realDateTime);
        Host.Store.SaveNow();
        CheckSpinAvailability();
        _freeHandler ??= piece => HandlePrize(piece, rewarded: false);
        StartWheel(_freeHandler);
    }

    /// <summary>The extra spin button: asks the ads manager for a rewarded video (reward type 2).</summary>
    public void FreeSpin()
    {
        // An ad watched while the wheel turns would pay for a spin that cannot start.
        if (pickerWheel is { IsSpinning: true }) return;
        if (Host.Services.Get<IRewardedVideoOffers>() is not { } ads)
        {
            Log.Warning("AdsManager instance is null! FreeSpin cannot proceed.");
            return;
        }
        ads.ShowRewardedVideo(RewardedSpinType);
    }

    /// <summary>The rewarded video paid out: one spin that leaves the free spin's countdown alone.</summary>
    public void RewardedSpin()
    {
        if (pickerWheel is null) return;
        if (pickerWheel.IsSpinning)
        {
            // Paid for while another spin runs: it follows that spin instead of being lost.
            _rewardedWaiting = true;
            if (Freespinbutton is not null) Freespinbutton.Interactable = false;
            return;
        }
        _rewardedHandler ??= piece => HandlePrize(piece, rewarded: true);
        StartWheel(_rewardedHandler);
        if (Freespinbutton is not null) Freespinbutton.Interactable = false;
    }

    private void StartWheel(Action<WheelPiece> handler)
    {
        pickerWheel!.onSpinEndEvent = handler;
        _prizePending = true;
        pickerWheel.Spin();
        spinneraudio?.Play();
    }

    private void HandlePrize(WheelPiece piece, bool rewarded)
    {
        _prizePending = false;
        Log.Info(" <b>Index:</b> " + piece.Index.ToString(CultureInfo.InvariantCulture) + "           <b>Label:</b> " + piece.Label +
                 "\n <b>Amount:</b> " + piece.Amount.ToString(CultureInfo.InvariantCulture) + "      <b>Chance:</b> " +
                 piece.Chance.ToString(CultureInfo.InvariantCulture) + "%");
        switch (piece.Label)
        {
            case "Coins":
                PayCoins(piece.Amount);
                break;
            case "Striker":
                UnlockCardCover(piece.Amount);
                if (piece.Icon is not null) cooos?.CueFeatureUnlock(piece.Icon);
                break;
            case "Board":
                UnlockBG(piece.Amount);
                if (piece.Icon is not null) cooos?.DecalFeatureUnlock(piece.Icon);
                break;
        }
        if (_rewardedWaiting)
        {
            _rewardedWaiting = false;
            RewardedSpin();
            return;
        }
        hidedailyspins();
        if (rewarded && Freespinbutton is not null) Freespinbutton.Interactable = true;
    }

    private void GrantWithoutAnimation(WheelPiece piece)
    {
        switch (piece.Label)
        {
            case "Coins": PayCoins(piece.Amount); break;
            case "Striker": UnlockCardCover(piece.Amount); break;
            case "Board": UnlockBG(piece.Amount); break;
        }
    }

    /// <summary>15 coins fly from the spin button; the wallet keeps the gain even if the screen goes first.</summary>
    private void PayCoins(int amount)
    {
        if (cooos is not null) cooos.createfromoutside(uiSpinButton?.Transform ?? Transform, 15, amount);
        else CoinManager.AddToStore(Host, amount);
    }

    public void UnlockCardCover(int index) => CosmeticGrants.UnlockCardCover(Host, index);

    public void EquipCardCover(int index) => CosmeticGrants.EquipCardCover(Host, index);

    public void UnlockBG(int index) => CosmeticGrants.UnlockBackground(Host, index);

    public void EquipBG(int index) => CosmeticGrants.EquipBackground(Host, index);

    /// <summary>The reminder that the next free spin is ready, a day from now on the device's clock.</summary>
    public void SendSpinNotif() =>
        PlatformAccess.Notifications(Host).Schedule(new LocalNotification(
            "🎡 Spin & Win!", "Your daily spin is ready! 🎉 Tap now for a chance to win amazing prizes!",
            Host.Clock.Now.AddHours(24), TimeSpan.Zero, "_notification_spinwheel", "icon_0", "icon_1"));

    public void HideRetentionText() => DateDataText?.SetActive(false);

    // ---- the panel ----------------------------------------------------------------------------

    public bool IsOpen => dailyspinscanvas is { } p && p.GameObject.ActiveSelf;

    public void showdailyspins()
    {
        if (!spinsenabled)
        {
            retention?.Invoke();
            Log.Info("Daily SPins not available yet");
            return;
        }
        if (!isRealDateTimeReceived)
        {
            TimeNotice.Show(DateDataText);
            return;
        }
        if (dailyspinscanvas is not { } panel) return;
        Host.Tweens.Kill(panel);
        panel.Alpha = 0f;
        SetScale(ribbon, 2f);
        SetScale(chestimage, 2f);
        SetScale(spinnimage, 3f);
        SetScale(spinbutton, 2f);
        SetScale(Freespinbutton?.Transform, 2f);
        panel.GameObject.SetActive(true);
        panel.DoFade(1f, 0.3f);
        ribbon?.DoScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.05f);
        chestimage?.DoScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f);
        spinnimage?.DoScale(1.353f, 0.5f).SetEase(Ease.OutBack);
        spinbutton?.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
        Freespinbutton?.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
    }

    public void hidedailyspins()
    {
        if (dailyspinscanvas is not { } panel || !panel.GameObject.ActiveSelf) return;
        if (closebutton is not null) closebutton.Interactable = false;
        spinbutton?.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.1f);
        Freespinbutton?.Transform.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.1f);
        spinnimage?.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.15f);
        ribbon?.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.2f);
        void FadeOut() => panel.DoFade(0f, 0.3f).OnComplete(() =>
        {
            if (closebutton is not null) closebutton.Interactable = true;
            panel.GameObject.SetActive(false);
            panel.Alpha = 0f;
        });
        if (chestimage is not null) chestimage.DoScale(0f, 0.5f).SetEase(Ease.InBack).OnComplete(FadeOut);
        else FadeOut();
    }

    private void SetScale(Transform? t, float scale)
    {
        if (t is null) return;
        Host.Tweens.Kill(t);
        t.LocalScale = new System.Numerics.Vector2(scale, scale);
    }
}
