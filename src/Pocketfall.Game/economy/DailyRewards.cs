/*
 * Runs the login calendar from a server time that is fetched once and then advanced every frame.
 * When the time arrives, the stored streak is loaded and the buttons are drawn; the update loop
 * then counts down until the claim button can be enabled. A claim moves the streak on and saves it
 * before the star flies, while the pending fields remember what is still owed. Either the star's
 * landing or the teardown path pays that debt and clears it, so one claim is not paid twice.
 * Opening and closing the panel only animates and leaves the calendar's state alone.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Economy;

/// <summary>
/// The daily login calendar: seven days, one claim per 24 hours of server time, a streak that falls
/// back to day 1 after a missed day, and a 30-claim milestone track whose 8th, 15th, 22nd and 30th
/// claims open a chest. A claim is saved at once; the day's reward is granted when the star lands
/// on the milestone track (or at once, if the screen goes while the star is still flying).
/// </summary>
public sealed class DailyRewards : Component
{
    public Button[] dayButtons = Array.Empty<Button>();
    public Button? claimButton;
    public Label? timerText;
    public Slider? milestoneSlider;
    public int currentDay = 1;
    /// <summary>
    /// Taken from realDateTime at a claim, so it is server time and can be compared with
    /// realDateTime to get the time left.
    /// </summary>
    public DateTime lastClaimTime;
    public int totalDaysLogged;
    public GameObject? starTemplate;
    public Canvas? canvas;
    public RectTransform? StarTargetPoint;
    public GameObject? StarCreationParticles;
    public HapticClip? explosionsource;
    public const int MilestonePeriod = 30;
    /// <summary>
    /// Compared with the claim count modulo 30, so 30 itself is matched through remainder 0. A day
    /// added here also needs a chest of its own in both MilestoneChestIndex and
    /// GrantMilestoneReward.
    /// </summary>
    public int[] MilestoneDays = { 8, 15, 22, 30 };
    public GameObject? daypartices;
    public ChestOpen? chestOpen;
    public List<Chest> chests = new();
    /// <summary>Entry d - 1 grants day d's reward.</summary>
    public List<UIEvent?> dayEvents = new();
    public UIEvent? currentDayEvent;
    public AudioSource? dailyaudio;
    public AudioClip? claimrewardsound;
    public bool realDateTimeReceived;
    /// <summary>
    /// Set by the fetch, then moved on by frame time in OnUpdate. It means nothing until
    /// realDateTimeReceived is true.
    /// </summary>
    public DateTime realDateTime;
    public FadingGroup? dailypanel;
    public List<GameObject> images = new();
    public float scaleDuration = 0.5f;
    public float delayBetweenImages = 0.2f;
    public Transform? logoimage, chestimage;
    public Button? closebutton;
    public Image? dailyrewardsbutton;
    public bool dailyrewardsenabled;
    public Sprite? LockedSprite, UnLockedSprite;
    /// <summary>Shows the daily rewards unlock pop-up; the retention prompts' <c>ShowDailyUnlockPopUP</c> belongs here.</summary>
    public Action? retention;
    /// <summary>The time-unavailable notice.</summary>
    public GameObject? DateDataText;
    /// <summary>
    /// Lets the first ready claim open the panel by itself. ClaimIsReady clears it, so later ready
    /// frames don't reopen a panel the player has closed.
    /// </summary>
    public bool canshow = true;

    /// <summary>Entry d - 1 grants day d's reward with no animation; used when the screen goes while the star flies.</summary>
    public List<Action?> dayGrantsNow = new();
    /// <summary>Entry i grants milestone chest i's rewards with no animation, for the same case.</summary>
    public List<Action?> milestoneGrantsNow = new();
    /// <summary>The server-time host; empty asks the services' own address.</summary>
    public string? serverTimeHost;
    /// <summary>Runs once the feature is unlocked (the menu hides the button's lock).</summary>
    public Action? onUnlocked;

    public const string ClaimAvailable = "Claim available!";
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>
    /// Zero-based index of the claimed day whose reward is still owed, or -1 when nothing is owed.
    /// It also blocks a second claim during the flight.
    /// </summary>
    private int _pendingDay = -1;
    /// <summary>
    /// Whether the owed claim also opens a chest. Only the teardown path reads it; a normal landing
    /// works the milestone out again from totalDaysLogged.
    /// </summary>
    private bool _pendingMilestone;
    /// <summary>
    /// Whole seconds last written to the countdown; long.MinValue means no countdown is on show, so
    /// the next one is written whatever its value.
    /// </summary>
    private long _shownSeconds = long.MinValue;
    private Action? _onQuit;

    /// <summary>Whether the day's reward of the last claim is still waiting for the star to land.</summary>
    public bool RewardInFlight => _pendingDay >= 0;

    protected override void OnStarted()
    {
        // The handler is kept in a field so that OnDestroyed removes it only if this method added
        // it.
        _onQuit = GrantRewardInFlight;
        Host.Quitting += _onQuit;
        dailyrewardsenabled = Host.Store.IsUnlocked(PlayerDataKeys.DailyRewardsEnabled);
        if (dailyrewardsenabled) StartFetch();
        else if (dailyrewardsbutton is not null) dailyrewardsbutton.Sprite = LockedSprite;
    }

    protected override void OnDestroyed()
    {
        if (_onQuit is not null) Host.Quitting -= _onQuit;
        // Quitting may already have paid the reward; the call then finds _pendingDay at -1 and
        // does nothing.
        GrantRewardInFlight();
    }

    /// <summary>The screen (or the app) goes while the star flies: the claim is saved, so its reward and milestone are given now.</summary>
    private void GrantRewardInFlight()
    {
        if (_pendingDay < 0) return;
        int day = _pendingDay;
        // Cleared before the grant runs, so a quit followed by destruction, or a grant that leads
        // back here, can't pay the same day twice.
        _pendingDay = -1;
        Log.Info($"Day {day + 1} reward granted as the screen closed");
        if (day < dayGrantsNow.Count) dayGrantsNow[day]?.Invoke();
        if (!_pendingMilestone) return;
        _pendingMilestone = false;
        // The claim has already raised totalDaysLogged, so the remainder belongs to the claim in
        // flight: 38 claims give 8 and chest 0, 60 give 0 and chest 3.
        int chest = MilestoneChestIndex(totalDaysLogged % MilestonePeriod);
        if (chest >= 0 && chest < milestoneGrantsNow.Count) milestoneGrantsNow[chest]?.Invoke();
    }

    /// <summary>The chest a claim count (mod 30) opens: 8, 15, 22 and 30 open chests 0 to 3; -1 for none.</summary>
    public int MilestoneChestIndex(int day)
    {
        // A remainder of 30 never reaches 30, so the last chest isn't handled here but by the zero
        // case below.
        if (Array.IndexOf(MilestoneDays, day) >= 0) return day switch { 8 => 0, 15 => 1, 22 => 2, _ => -1 };
        return day == 0 && Array.IndexOf(MilestoneDays, MilestonePeriod) >= 0 ? 3 : -1;
    }

    private void StartFetch() =>
        StartRoutine(ServerTimeFetch.FetchRealDateTime(this, serverTimeHost, t =>
        {
            // The time must be set before Load, which uses it to date a missing last claim, and
            // Load must run before UpdateUI, which draws from currentDay.
            realDateTime = t;
            realDateTimeReceived = true;
            Load();
            UpdateUI();
        }));

    public void UnlockDailyRewards()
    {
        // Set first because CheckRewardAvailability, further down, may open the panel, and
        // showdailyrewards turns the player away while this is false.
        dailyrewardsenabled = true;
        Host.Store.SetInt(PlayerDataKeys.DailyRewardsEnabled, 1);
        Host.Store.SaveNow();
        if (dailyrewardsbutton is not null) dailyrewardsbutton.Sprite = UnLockedSprite;
        onUnlocked?.Invoke();
        if (!realDateTimeReceived) StartFetch();
        else
        {
            Load();
            UpdateUI();
            CheckRewardAvailability();
        }
    }

    /// <summary>Reads the calendar; a missed day on the device's clock breaks the streak.</summary>
    public void Load()
    {
        currentDay = Host.Store.GetInt(PlayerDataKeys.CurrentDay, 1);
        if (currentDay is < 1 or > 7)
        {
            // A day outside the week would stop the calendar for good; the streak starts again instead.
            Log.Warning($"Stored \"{PlayerDataKeys.CurrentDay}\" = {currentDay} is not a day of the week; the calendar starts again at day 1");
            currentDay = 1;
        }
        totalDaysLogged = Host.Store.GetInt(PlayerDataKeys.TotalDaysLogged, 0);
        // With no readable last claim, the claim is dated exactly one day before the server time.
        // Remaining is then zero, and a new player can claim at once.
        if (DateTimeText.TryReadPacked(Host.Store, PlayerDataKeys.LastClaimTime, out var last))
        {
            lastClaimTime = last;
            // Two full days break the streak: after a claim on Monday at 10:00, day 4 survives
            // until just before Wednesday 10:00 and then becomes day 1. The reset stays in memory
            // until the next claim saves it, and totalDaysLogged isn't touched, so milestone
            // progress survives.
            if (Host.Clock.Now - lastClaimTime >= TimeSpan.FromDays(2)) currentDay = 1;
        }
        else lastClaimTime = realDateTime - Day;
    }

    /// <summary>Refreshes the day buttons (claimed, to claim, locked) and the milestone track.</summary>
    public void UpdateUI()
    {
        // Points at the glow of the day to claim. It is found again on each refresh and left off;
        // ClaimIsReady lights it once the wait is over.
        daypartices = null;
        for (int i = 0; i < dayButtons.Length; i++)
        {
            var button = dayButtons[i];
            var check = button.GameObject.Find("Check");
            var lockMark = button.GameObject.Find("Lock");
            var glow = button.GameObject.Find("ParticlesImage");
            // currentDay counts from 1 and the buttons from 0: on day 4, buttons 0 to 2 are
            // claimed, button 3 is the one to claim, and 4 to 6 are locked.
            if (i < currentDay - 1)
            {
                button.Interactable = true;
                // Only a check that was hidden pops in, so repeated refreshes don't replay the
                // animation on days already marked.
                if (check is not null && !check.ActiveSelf)
                {
                    check.Transform.LocalScale = Vector2.Zero;
                    check.SetActive(true);
                    check.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
                }
                lockMark?.SetActive(false);
                glow?.SetActive(false);
            }
            else if (i == currentDay - 1)
            {
                button.Interactable = true;
                check?.SetActive(false);
                lockMark?.SetActive(false);
                glow?.SetActive(false);
                daypartices = glow;
            }
            else
            {
                button.Interactable = false;
                check?.SetActive(false);
                lockMark?.SetActive(true);
                glow?.SetActive(false);
            }
        }
        // Every refresh turns the button off; ClaimIsReady turns it back on in a later frame if a
        // claim is due.
        if (claimButton is not null) claimButton.Interactable = false;
        if (milestoneSlider is not null)
        {
            milestoneSlider.MaxValue = MilestonePeriod;
            // Stops an earlier slide, which would otherwise go on writing the value alongside the
            // new one. The 30th claim gives 0, so the track runs back to empty and starts over.
            Host.Tweens.Kill(milestoneSlider);
            milestoneSlider.DoValue(totalDaysLogged % MilestonePeriod, 0.5f).SetEase(Ease.InOutQuad);
        }
    }

    /// <summary>Time left before the next claim; zero or less when a claim is ready.</summary>
    public TimeSpan Remaining => lastClaimTime + Day - realDateTime;

    /// <summary>
    /// The day check matches the guards in OnUpdate and CheckRewardAvailability, so a day outside 1
    /// to 7 can neither be announced nor claimed.
    /// </summary>
    public bool ClaimReady => realDateTimeReceived && currentDay is >= 1 and <= 7 && Remaining <= TimeSpan.Zero;

    protected override void OnUpdate()
    {
        if (!realDateTimeReceived) return;
        realDateTime += TimeSpan.FromSeconds(Time.DeltaTime);
        if (currentDay < 1 || currentDay > 7) return;
        var remaining = Remaining;
        if (remaining > TimeSpan.Zero)
        {
            // The text changes once a second; formatting it every frame would only make garbage.
            long seconds = remaining.Ticks / TimeSpan.TicksPerSecond;
            if (seconds != _shownSeconds && timerText is not null)
            {
                _shownSeconds = seconds;
                timerText.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds);
            }
            return;
        }
        ClaimIsReady();
    }

    public void CheckRewardAvailability()
    {
        if (currentDay < 1 || currentDay > 7) return;
        if (Remaining <= TimeSpan.Zero) ClaimIsReady();
    }

    /// <summary>
    /// Runs on every frame while a claim is ready, so each step first checks whether its change is
    /// still needed.
    /// </summary>
    private void ClaimIsReady()
    {
        if (_shownSeconds != long.MinValue || timerText?.Text != ClaimAvailable)
        {
            _shownSeconds = long.MinValue;
            if (timerText is not null) timerText.Text = ClaimAvailable;
        }
        // The button stays off while a star is flying, even if SimulateDayPass has already made
        // the next claim due.
        if (claimButton is not null && _pendingDay < 0) claimButton.Interactable = true;
        if (daypartices is not null && !daypartices.ActiveSelf) daypartices.SetActive(true);
        if (canshow)
        {
            canshow = false;
            showdailyrewards();
        }
    }

    // ---- claiming -----------------------------------------------------------------------------

    public void ClaimReward()
    {
        // A second claim during the flight would overwrite _pendingDay and currentDayEvent, and
        // the first reward would be lost.
        if (!ClaimReady || _pendingDay >= 0) return;
        if (claimrewardsound is not null) dailyaudio?.PlayOneShot(claimrewardsound);
        int dayIndex = currentDay - 1;
        if (dayIndex < dayButtons.Length)
        {
            var t = dayButtons[dayIndex].Transform;
            Host.Tweens.Kill(t);
            var bump = Host.Tweens.Sequence(t);
            bump.Append(t.DoScale(1.2f, 0.2f).SetEase(Ease.OutQuad));
            bump.Append(t.DoScale(1f, 0.2f).SetEase(Ease.OutQuad));
        }

        // Picked before currentDay moves on: claiming day 3 takes entry 2, and currentDay then
        // becomes 4. Day 7 wraps to 1.
        currentDayEvent = dayIndex < dayEvents.Count ? dayEvents[dayIndex] : null;
        totalDaysLogged += 1;
        currentDay = currentDay < 7 ? currentDay + 1 : 1;
        lastClaimTime = realDateTime;
        Host.Store.SetInt(PlayerDataKeys.CurrentDay, currentDay);
        Host.Store.SetInt(PlayerDataKeys.TotalDaysLogged, totalDaysLogged);
        DateTimeText.WritePacked(Host.Store, PlayerDataKeys.LastClaimTime, lastClaimTime);
        // Saved before the star takes off, so closing the app in flight can't bring the same claim
        // back; only the reward is then left to grant.
        Host.Store.SaveNow();
        _pendingDay = dayIndex;
        _pendingMilestone = IsMilestone(totalDaysLogged % MilestonePeriod);

        if (claimButton is not null) claimButton.Interactable = false;
        // The claimed day stops glowing at once; the buttons are refreshed when the star lands.
        daypartices?.SetActive(false);
        daypartices = null;
        var notifications = PlatformAccess.Notifications(Host);
        // Clearing comes first, since the other order would also cancel the reminder scheduled
        // next.
        notifications.CancelAll();
        SendDailyPrizesNotif();
        if (explosionsource is not null)
        {
            var haptics = PlatformServices.HapticsOf(Host);
            if (haptics.Enabled) haptics.Play(explosionsource);
        }
        FlyStar(dayIndex);
    }

    /// <summary>
    /// Applies the same two tests as GrantMilestoneReward, so the flag set at the claim agrees with
    /// what the landing would open.
    /// </summary>
    private bool IsMilestone(int day) => Array.IndexOf(MilestoneDays, day) >= 0 || (day == 0 && Array.IndexOf(MilestoneDays, MilestonePeriod) >= 0);

    private void FlyStar(int dayIndex)
    {
        var parent = canvas?.GameObject ?? GameObject;
        var from = dayIndex < dayButtons.Length ? dayButtons[dayIndex].Transform.Position : Transform.Position;
        if (StarCreationParticles is not null)
        {
            var particles = Instantiate(StarCreationParticles, parent);
            particles.Transform.Position = from;
            particles.SetActive(true);
            particles.Destroy(1f);
        }
        // With no star to fly, the landing runs within the claim itself and the reward is granted
        // at once.
        if (starTemplate is null)
        {
            StarLanded(null);
            return;
        }
        var star = Instantiate(starTemplate, parent);
        star.Transform.Position = from;
        star.Transform.LocalScale = Vector2.Zero;
        star.SetActive(true);
        // Read once at take-off, so the star doesn't follow a target that moves later. Without a
        // target it lands where it started.
        var target = StarTargetPoint?.Position ?? from;
        // The star grows for 0.5 seconds, then turns and moves together for 0.7, so the reward
        // comes about 1.2 seconds after the claim. Only the move reports the landing, which keeps
        // it to one call.
        star.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            star.Transform.DoLocalRotate(star.Transform.LocalRotation - 360f, 0.7f).SetEase(Ease.InOutQuad);
            star.Transform.DoMove(target, 0.7f).SetEase(Ease.InOutQuad).OnComplete(() => StarLanded(star));
        });
    }

    private void StarLanded(GameObject? star)
    {
        if (StarTargetPoint is { } point)
        {
            Host.Tweens.Kill(point);
            var pulse = Host.Tweens.Sequence(point);
            pulse.Append(point.DoScale(1.5f, 0.2f).SetEase(Ease.OutQuad));
            pulse.Append(point.DoScale(1f, 0.2f).SetEase(Ease.OutQuad));
        }
        UpdateUI();
        // The debt is cleared before the reward event runs. If that event closes this screen,
        // OnDestroyed finds nothing pending and doesn't grant the day again.
        _pendingDay = -1;
        _pendingMilestone = false;
        currentDayEvent?.Invoke();
        GrantMilestoneReward(totalDaysLogged % MilestonePeriod);
        star?.Destroy();
    }

    /// <summary>
    /// Expects the claim count modulo 30, not the raw total. The chest's contents are set before
    /// its object is activated, so they are in place when it shows.
    /// </summary>
    public void GrantMilestoneReward(int day)
    {
        if (Array.IndexOf(MilestoneDays, day) >= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Milestone reward granted for day {0}!", day));
            switch (day)
            {
                case 8: SetNextChestRewards(0); break;
                case 15: SetNextChestRewards(1); break;
                case 22: SetNextChestRewards(2); break;
            }
            chestOpen?.GameObject.SetActive(true);
        }
        else if (day == 0 && Array.IndexOf(MilestoneDays, MilestonePeriod) >= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "30 Milestone reward granted for day {0}!", 30));
            SetNextChestRewards(3);
            chestOpen?.GameObject.SetActive(true);
        }
    }

    public void SetNextChestRewards(int index)
    {
        if (index >= chests.Count)
        {
            Log.Info("Invalid chest index.");
            return;
        }
        if (chestOpen is null) return;
        chestOpen.currentRewards = chests[index].rewardItems;
        chestOpen.currentChest = chests[index];
    }

    public void SendDailyPrizesNotif() =>
        PlatformAccess.Notifications(Host).Schedule(new LocalNotification(
            "🎁 Your Daily Prize Awaits!", "Tap now to claim your exclusive reward before it's gone! ⏳",
            Host.Clock.Now.AddHours(24), TimeSpan.Zero, "_notification_dailyprizes", "icon_0", "icon_1"));

    /// <summary>A developer operation: the last claim moves one day back.</summary>
    public void SimulateDayPass()
    {
        // With 20 hours left, the step leaves minus 4, so the next update reports a ready claim.
        // The streak isn't judged here, only when Load next runs.
        lastClaimTime -= Day;
        DateTimeText.WritePacked(Host.Store, PlayerDataKeys.LastClaimTime, lastClaimTime);
        Host.Store.SaveNow();
        UpdateUI();
    }

    // ---- the panel ----------------------------------------------------------------------------

    public bool IsOpen => dailypanel is { } p && p.GameObject.ActiveSelf;

    /// <summary>
    /// Ends in one of three ways: the unlock prompt while the feature is locked, the time notice
    /// while no server time has arrived, or the panel itself.
    /// </summary>
    public void showdailyrewards()
    {
        if (!dailyrewardsenabled)
        {
            retention?.Invoke();
            Log.Info("Daily rewards not available yet");
            return;
        }
        if (!realDateTimeReceived)
        {
            TimeNotice.Show(DateDataText);
            return;
        }
        if (dailypanel is not { } panel) return;
        Host.Tweens.Kill(panel);
        // Made transparent before it is activated, so the panel doesn't flash at full strength
        // ahead of the fade.
        panel.Alpha = 0f;
        panel.GameObject.SetActive(true);
        // Also stops a delayed shrink left over from Hidedailyrewards, which isn't part of the
        // panel's sequence and would otherwise pull the logo back to zero.
        SetScale(logoimage, 2f);
        SetScale(chestimage, 2f);
        if (closebutton is not null) closebutton.Interactable = true;
        var seq = Host.Tweens.Sequence(panel);
        seq.Insert(0f, panel.DoFade(1f, 0.3f));
        if (logoimage is not null) seq.Insert(0f, logoimage.DoScale(1f, 0.5f).SetEase(Ease.OutBack));
        if (chestimage is not null) seq.Insert(0f, chestimage.DoScale(1f, 0.5f).SetEase(Ease.OutBack));
        foreach (var image in images)
        {
            SetScale(image.Transform, 0f);
            // Every image is inserted at the same offset, so they all grow together, from 0.2 to
            // 0.7 seconds with the default values.
            seq.Insert(delayBetweenImages, image.Transform.DoScale(1f, scaleDuration).SetEase(Ease.OutBack));
        }
    }

    public void Hidedailyrewards()
    {
        if (dailypanel is not { } panel || !panel.GameObject.ActiveSelf) return;
        Host.Tweens.Kill(panel);
        var seq = Host.Tweens.Sequence(panel);
        for (int i = images.Count - 1; i >= 0; i--)
        {
            var t = images[i].Transform;
            Host.Tweens.Kill(t);
            seq.Insert(delayBetweenImages, t.DoScale(0f, scaleDuration).SetEase(Ease.InBack));
        }
        // An empty sequence would have no length; the interval holds the fade back for as long as
        // the images would take to shrink.
        if (images.Count == 0) seq.AppendInterval(scaleDuration);
        if (closebutton is not null) closebutton.Interactable = false;
        logoimage?.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.6f);
        chestimage?.DoScale(0f, 0.5f).SetEase(Ease.InBack).SetDelay(0.6f);
        // The fade starts after the images have shrunk, and the panel is deactivated only when it
        // ends, so IsOpen stays true throughout the closing animation.
        seq.OnComplete(() => panel.DoFade(0f, 0.3f).OnComplete(() =>
        {
            panel.GameObject.SetActive(false);
            panel.Alpha = 0f;
        }));
    }

    private void SetScale(Transform? t, float scale)
    {
        if (t is null) return;
        // A running tween would overwrite the new scale on its next step, so it is stopped first.
        Host.Tweens.Kill(t);
        t.LocalScale = new Vector2(scale, scale);
    }
}
