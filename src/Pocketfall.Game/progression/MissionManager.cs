using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Progression;

/// <summary>
/// Works through the mission list one mission at a time: the current mission's progress is how far
/// its statistic has moved since the mission began. Its card drops onto the screen 2 s after the
/// match starts and again on the results screen, fills its bar and, when the target is reached,
/// shows the completed badge and pays 250 coins through the coin wallet; the next mission becomes
/// current at once.
/// The reward is owed from the moment the mission is completed: if the scene ends (or the app
/// quits) before the wallet has counted it, it is stored then, so a completion always pays once.
/// </summary>
public sealed class MissionManager : Component, IMissionProgressCheck
{
    public const int Reward = 250;
    public const int RewardCoins = 10;
    /// <summary>How far above its place the card starts and leaves to (canvas units).</summary>
    public const float DropHeight = 1000f;
    public const float ReminderDelay = 2f;

    // Card children by index.
    public const int CardTitle = 1, CardSubtitle = 2, CardIcon = 3, CardSlider = 4, CardProgress = 5, CardBadge = 6;

    public List<Mission> Missions = new();
    public GameObject? missiontemplate;
    public GameObject? contentPanel;
    public CoinManager? coinn;
    public HapticClip? hapttic;
    public AudioSource? missionsaudio;
    public AudioClip? swoosh1, swoosh2, missioncompleted;

    private int currentMissionIndex;
    private int initialValue;

    private sealed class Payout
    {
        public int Amount;
        public CoinManager? Wallet;
        public Routine? Run;
        public int WalletBefore;
    }

    private readonly List<Payout> _owed = new();
    private Action? _onQuit;

    /// <summary>The mission being worked on (an index into <see cref="Missions"/>).</summary>
    public int CurrentMissionIndex => currentMissionIndex;

    /// <summary>The current mission's statistic when it began (0 for the first mission and for a score mission).</summary>
    public int InitialValue => initialValue;

    /// <summary>Completions whose coins the wallet has not counted yet.</summary>
    public int OwedPayouts => _owed.Count;

    protected override void OnStarted()
    {
        var store = Host.Store;
        currentMissionIndex = store.GetInt(PlayerDataKeys.CurrentMissionIndex, 0);
        if (currentMissionIndex < 0 || currentMissionIndex >= Missions.Count)
        {
            Log.Info("CurrentMissionIndex is out of range! Resetting to 0.");
            currentMissionIndex = 0;
        }
        for (int i = 0; i < Missions.Count; i++) Missions[i].IsCompleted = i < currentMissionIndex;
        if (currentMissionIndex == 0 && Missions.Count > 0)
        {
            initialValue = 0;
            store.SetInt(PlayerDataKeys.MissionInitialValue(Missions[0].Title), 0);
            store.Save();
        }
        SetupCurrentMission();
        _onQuit = SettleOwed;
        Host.Quitting += _onQuit;
        if (store.GetInt(PlayerDataKeys.MissionsEnabled, 0) == 1) StartRoutine(Reminder());
    }

    private IEnumerator Reminder()
    {
        yield return Wait.Seconds(ReminderDelay);
        CheckMissionProgress();
    }

    protected override void OnUpdate()
    {
        // A payout is settled once the wallet holds it in memory: the wallet stores it from then on.
        for (int i = _owed.Count - 1; i >= 0; i--)
        {
            var p = _owed[i];
            if (p.Wallet is null) continue;
            if (p.Wallet.totalCoins != p.WalletBefore) _owed.RemoveAt(i);
            else if (p.Run is { IsRunning: false }) { p.Wallet = null; p.Run = null; }
        }
    }

    protected override void OnDestroyed()
    {
        if (_onQuit is not null) Host.Quitting -= _onQuit;
        SettleOwed();
    }

    /// <summary>Stores every reward the wallet has not counted yet (the scene is ending or the app is quitting).</summary>
    public void SettleOwed()
    {
        if (_owed.Count == 0) return;
        var store = Host.Store;
        for (int i = 0; i < _owed.Count; i++)
        {
            var p = _owed[i];
            if (p.Wallet is { } handed && handed.totalCoins != p.WalletBefore) continue;   // counted after all
            p.Run?.Stop();
            var wallet = coinn is { IsDestroyed: false } live ? live : null;
            if (wallet is not null)
            {
                wallet.totalCoins = CoinManager.AddCoins(wallet.totalCoins, p.Amount);
                store.SetInt(PlayerDataKeys.TotalCoins, wallet.totalCoins);
            }
            else store.SetInt(PlayerDataKeys.TotalCoins, CoinManager.AddCoins(store.GetInt(PlayerDataKeys.TotalCoins, 0), p.Amount));
            Log.Info($"Mission reward of {p.Amount} coins stored before its animation ended");
        }
        _owed.Clear();
        store.Save();
    }

    /// <summary>The mission being worked on, or null once the list is done.</summary>
    public Mission? SetupCurrentMission() => currentMissionIndex < Missions.Count ? Missions[currentMissionIndex] : null;

    public int GetPlayerStatValue(string variableName) => MissionStats.Value(variableName);

    /// <summary>The current mission's progress: its statistic now minus its start value (absent: no progress).</summary>
    public int CurrentProgress()
    {
        if (currentMissionIndex >= Missions.Count) return 0;
        var mission = Missions[currentMissionIndex];
        int now = GetPlayerStatValue(mission.TargetVariable);
        int start = Host.Store.GetInt(PlayerDataKeys.MissionInitialValue(mission.Title), now);
        return unchecked(now - start);
    }

    /// <summary>
    /// Shows the current mission's card and pays the mission if its target is reached. Whether it
    /// is reached is decided here, and a reached mission is completed here, so a second check right
    /// after this one already works on the next mission and a mission is never paid twice.
    /// </summary>
    public void CheckMissionProgress()
    {
        if (currentMissionIndex >= Missions.Count) return;
        var mission = Missions[currentMissionIndex];
        int progress = CurrentProgress();
        bool reached = !mission.IsCompleted && mission.CheckCompletion(progress);
        if (reached) CompleteCurrentMission();

        if (missiontemplate is null || contentPanel is null) return;
        var card = Instantiate(missiontemplate, contentPanel);
        card.SetActive(true);
        var rect = card.RectTransform;
        var group = card.GetComponent<FadingGroup>() ?? card.AddComponent<FadingGroup>();
        group.Alpha = 0f;
        var rest = rect.AnchoredPosition;
        rect.AnchoredPosition = rest + new Vector2(0, DropHeight);

        SetText(card, CardTitle, mission.Title);
        SetText(card, CardSubtitle, mission.Subtitle);
        if (Child(card, CardIcon)?.GetComponent<Image>() is { } icon && mission.Icon is not null) icon.Sprite = mission.Icon;
        SetText(card, CardProgress, "0 / " + mission.TargetValue);
        var slider = Child(card, CardSlider)?.GetComponent<Slider>();
        if (slider is not null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = MathF.Max(1f, mission.TargetValue);
            slider.SetValueWithoutNotify(0f);
        }
        Child(card, CardBadge)?.SetActive(false);

        Play(swoosh1);
        group.DoFade(1f, 0.5f);
        rect.DoAnchorPosY(rest.Y, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (reached) FillReached(card, rect, slider, mission, rest);
            else FillProgress(card, rect, slider, mission, progress, rest);
        });
    }

    private void FillProgress(GameObject card, RectTransform rect, Slider? slider, Mission mission, int progress, Vector2 rest)
    {
        SetText(card, CardProgress, progress + " / " + mission.TargetValue);
        void Leave()
        {
            Play(swoosh2);
            rect.DoAnchorPosY(rest.Y + DropHeight, 0.5f).SetEase(Ease.InBack).OnComplete(() => card.Destroy());
        }
        if (slider is null) Leave();
        else slider.DoValue(MathF.Max(0f, progress), 1f).OnComplete(Leave);
    }

    private void FillReached(GameObject card, RectTransform rect, Slider? slider, Mission mission, Vector2 rest)
    {
        SetText(card, CardProgress, mission.TargetValue + " / " + mission.TargetValue);
        void Celebrate()
        {
            slider?.GameObject.SetActive(false);
            if (Child(card, CardBadge) is { } badge)
            {
                badge.Transform.LocalScale = Vector2.Zero;
                badge.SetActive(true);
                badge.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
                for (int i = 0; i < 2 && i < badge.ChildCount; i++) badge.GetChild(i).SetActive(true);
            }
            Play(missioncompleted);
            PlayHaptic(hapttic);
            if (card.GetComponentInChildren<MissionCardEffect>(includeInactive: true) is { } effect) effect.Enabled = false;
            rect.DoScale(1.3f, 0.5f).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                Pay(rect);
                rect.DoScale(1f, 0.5f).SetEase(Ease.OutQuad);
                Play(swoosh2);
                rect.DoAnchorPosY(rest.Y + DropHeight, 0.5f).SetEase(Ease.InBack).OnComplete(() => card.Destroy());
            });
        }
        if (slider is null) Celebrate();
        else slider.DoValue(mission.TargetValue, 1f).OnComplete(Celebrate);
    }

    /// <summary>Hands the oldest owed reward to the wallet's coin animation, from the card.</summary>
    private void Pay(Transform from)
    {
        Payout? owed = null;
        for (int i = 0; i < _owed.Count; i++)
            if (_owed[i].Wallet is null) { owed = _owed[i]; break; }
        if (owed is null) return;
        if (coinn is not { IsDestroyed: false } wallet)
        {
            SettleOwed();
            return;
        }
        owed.Wallet = wallet;
        owed.WalletBefore = wallet.totalCoins;
        owed.Run = wallet.StartRoutine(wallet.CreateAndMoveCoins(from, RewardCoins, owed.Amount));
    }

    public void CompleteCurrentMission()
    {
        if (currentMissionIndex >= Missions.Count) return;
        var store = Host.Store;
        var mission = Missions[currentMissionIndex];
        mission.IsCompleted = true;
        store.SetInt(mission.Title, 1);
        _owed.Add(new Payout { Amount = Reward });
        store.Save();
        Log.Info("Mission Completed: " + mission.Title);

        currentMissionIndex++;
        store.SetInt(PlayerDataKeys.CurrentMissionIndex, currentMissionIndex);
        store.Save();
        if (currentMissionIndex < Missions.Count) InitializeCurrentMission();
    }

    public void InitializeCurrentMission()
    {
        if (currentMissionIndex >= Missions.Count) return;
        var mission = Missions[currentMissionIndex];
        initialValue = GetPlayerStatValue(mission.TargetVariable);
        Host.Store.SetInt(PlayerDataKeys.MissionInitialValue(mission.Title), mission.TargetVariable == MissionStats.TotalScore ? 0 : initialValue);
        Host.Store.Save();
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static GameObject? Child(GameObject card, int index) => index < card.ChildCount ? card.GetChild(index) : null;

    private static void SetText(GameObject card, int index, string text)
    {
        if (Child(card, index)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null) missionsaudio?.PlayOneShot(clip);
    }

    private void PlayHaptic(HapticClip? clip)
    {
        if (clip is null) return;
        var haptics = PlatformServices.HapticsOf(Host);
        if (haptics.Enabled) haptics.Play(clip);
    }
}
