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
/// The reward is owed to the wallet from the moment the mission is completed; the card's coin run
/// later shows it, and the wallet settles it if the scene ends (or the app quits) first.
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

    /// <summary>The mission being worked on (an index into <see cref="Missions"/>).</summary>
    public int CurrentMissionIndex => currentMissionIndex;

    /// <summary>The current mission's statistic when it began (0 for the first mission and for a score mission).</summary>
    public int InitialValue => initialValue;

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
        if (store.GetInt(PlayerDataKeys.MissionsEnabled, 0) == 1) StartRoutine(Reminder());
    }

    private IEnumerator Reminder()
    {
        yield return Wait.Seconds(ReminderDelay);
        CheckMissionProgress();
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
        var reward = reached ? Complete() : null;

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
            if (reached) FillReached(card, rect, slider, mission, rest, reward);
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

    private void FillReached(GameObject card, RectTransform rect, Slider? slider, Mission mission, Vector2 rest, OwedCoins? reward)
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
                if (reward is not null) Pay(rect, reward);
                rect.DoScale(1f, 0.5f).SetEase(Ease.OutQuad);
                Play(swoosh2);
                rect.DoAnchorPosY(rest.Y + DropHeight, 0.5f).SetEase(Ease.InBack).OnComplete(() => card.Destroy());
            });
        }
        if (slider is null) Celebrate();
        else slider.DoValue(mission.TargetValue, 1f).OnComplete(Celebrate);
    }

    /// <summary>The card's coin run, from the card, for the reward its mission's completion owes.</summary>
    private void Pay(Transform from, OwedCoins reward)
    {
        // A wallet that has gone settled the reward as it went.
        if (!reward.Wallet.IsDestroyed) reward.Wallet.createfromoutside(from, RewardCoins, reward);
    }

    public void CompleteCurrentMission() => Complete();

    /// <summary>
    /// Completes the current mission; its reward is owed to the wallet at once (returned, for the
    /// card's run to show), or stored at once when there is no wallet.
    /// </summary>
    private OwedCoins? Complete()
    {
        if (currentMissionIndex >= Missions.Count) return null;
        var store = Host.Store;
        var mission = Missions[currentMissionIndex];
        mission.IsCompleted = true;
        store.SetInt(mission.Title, 1);
        OwedCoins? reward = null;
        if (coinn is { IsDestroyed: false } wallet) reward = wallet.Owe(Reward);
        else CoinManager.AddToStore(Host, Reward);
        store.Save();
        Log.Info("Mission Completed: " + mission.Title);

        currentMissionIndex++;
        store.SetInt(PlayerDataKeys.CurrentMissionIndex, currentMissionIndex);
        store.Save();
        if (currentMissionIndex < Missions.Count) InitializeCurrentMission();
        return reward;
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
