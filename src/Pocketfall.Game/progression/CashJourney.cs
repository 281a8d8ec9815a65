using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Progression;

/// <summary>One level of the cash journey; every field is set when the scene is built.</summary>
public sealed class CashJourneyLevel
{
    /// <summary>Cash games to win in this level, counted from the moment the level began.</summary>
    public int cashGamesPlayedGoal = 1;
    public Image? leveldiamond;
    public Button? claimButton;
    /// <summary>What the level gives (coins, a feature); fired once, when the level is claimed.</summary>
    public UIEvent onClaimReward = new();
    /// <summary>The level's row on the track; its height is the row pitch used for scrolling.</summary>
    public RectTransform? levelrectangle;
    public GameObject? levelparticles;
}

/// <summary>
/// The cash journey: a vertical track of levels climbed by cash games won on the tournament
/// platform. Each level asks for a number of wins since the previous level was claimed; once they
/// are reached its claim button shows, and claiming fires the level's reward and moves on. After the
/// last level the journey is completed for good. The count comes from the platform's progression
/// data each time the screen starts. The same component owns the menu's five lock overlays (board
/// backgrounds, card covers, the cash journey, missions, achievements): it shows them from the
/// feature flags, offers to remove each with a rewarded video, and removes them when told.
/// Closing the journey hands control back to the platform.
/// </summary>
public sealed class CashJourney : Component
{
    private const string CashGamesPlayedKey = PlayerDataKeys.CashGamesPlayed;
    private const string PlayerLevelKey = PlayerDataKeys.PlayerLevel;
    public const string CashGamesWonKey = "cash_games_won";
    public const string DefaultDataNamespace = "default";

    /// <summary>The progression keys asked of the platform, in order; only "cash_games_won" drives the journey.</summary>
    public static readonly string[] ProgressionKeys =
    {
        "games_played", "cash_games_played", "games_won", CashGamesWonKey, "best_score_lifetime",
        "average_score", "player_level", "vantor_level", "install_date",
    };

    // Rewarded-video reward types of the lock offers.
    public const int LevelsRewardType = 4, ColorsRewardType = 5, CashRewardType = 7, MissionsRewardType = 8, AchivementsRewardType = 9;

    public ScrollView? scrollRect;
    public Sprite? currentsprite;
    public Label? progreestext;
    public Slider? cashJourneySlider;
    public Slider? minitaskslider;
    public GameObject? CompletedText, InstructionsText;
    public int cashGamesPlayed;
    public int level = 1;
    public List<CashJourneyLevel> levels = new();
    public int totalcashgamesfromvantor;
    public List<string> defualtDataKeys = new();
    public GameObject? LevelsLock, CardsLock, CashsLock, MissionsLock, TrophiesLock;

    /// <summary>Shown when the platform could not be asked: the count on screen is the last one known.</summary>
    public GameObject? unavailableNotice;
    /// <summary>"Level N of M" (optional).</summary>
    public Label? levelTitle;
    /// <summary>The offer buttons on the lock overlays; shown only when rewarded videos can be shown.</summary>
    public List<GameObject> adOffers = new();

    private bool _loaded, _haveTotal;

    public bool HasPlatformTotal => _haveTotal;
    private bool Completed => Host.Store.GetInt(PlayerDataKeys.CashJourneyCompleted, 0) != 0;
    private IRewardedVideoOffers? Ads => Host.Services.Get<IRewardedVideoOffers>();

    protected override void OnCreated()
    {
        var store = Host.Store;
        bool missions = store.GetInt(PlayerDataKeys.MissionsEnabled, 0) == 1;
        bool achievements = store.GetInt(PlayerDataKeys.AchivementsEnabled, 0) == 1;
        bool cash = store.GetInt(PlayerDataKeys.CashEnabled, 0) == 1;
        bool backgrounds = store.GetInt(PlayerDataKeys.LevelsEnabled, 0) == 1;
        bool cards = store.GetInt(PlayerDataKeys.CardsEnabled, 0) == 1;
        MissionsLock?.SetActive(!missions);
        TrophiesLock?.SetActive(!achievements);
        CashsLock?.SetActive(!cash);
        LevelsLock?.SetActive(!backgrounds);
        CardsLock?.SetActive(!cards);
        bool ads = Ads is not null;
        foreach (var offer in adOffers) offer?.SetActive(ads);
    }

    protected override void OnStarted()
    {
        Time.TargetFrameRate = 60;
        defualtDataKeys = new List<string>(ProgressionKeys);
        GetProgressionData();
        Load();
        if (Completed)
        {
            if (cashJourneySlider is not null) cashJourneySlider.GameObject.SetActive(false);
            CompletedText?.SetActive(true);
            InstructionsText?.SetActive(false);
            Log.Info("Journey Completed");
            ShowJourneyCompleted();
            return;
        }
        // The count follows the platform's total only once the platform has given one: before its
        // answer the stored count stands, so a level's progress never shows below zero.
        if (_haveTotal) IncrementCashGamesPlayed(totalcashgamesfromvantor - cashGamesPlayed);
        UpdateProgression();
        StartRoutine(ScrollToCurrentLevelAfterFrame());
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        cashGamesPlayed = Host.Store.GetInt(CashGamesPlayedKey, 0);
        level = Host.Store.GetInt(PlayerLevelKey, 1);
    }

    // ---- the platform -------------------------------------------------------------------------

    public void GetProgressionData()
    {
        if (defualtDataKeys.Count == 0) defualtDataKeys = new List<string>(ProgressionKeys);
        PlatformAccess.Platform(Host).GetProgressionData(DefaultDataNamespace, defualtDataKeys, OnSuccessDefault, OnFailure);
    }

    public void OnSuccessDefault(IReadOnlyDictionary<string, string> data)
    {
        if (IsDestroyed) return;
        Load();
        foreach (var (key, value) in data)
        {
            Log.Warning("Progression default player data key: " + key + ", value: " + value);
            if (key != CashGamesWonKey) continue;
            if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double won) && double.IsFinite(won))
            {
                totalcashgamesfromvantor = (int)Math.Clamp(Math.Truncate(won), int.MinValue, int.MaxValue);
                _haveTotal = true;
            }
        }
        unavailableNotice?.SetActive(false);
        if (Completed || !_haveTotal) return;
        IncrementCashGamesPlayed(totalcashgamesfromvantor - cashGamesPlayed);
        UpdateProgression();
        if (IsActiveAndEnabled) StartRoutine(ScrollToCurrentLevelAfterFrame());
    }

    public void OnFailure(string message)
    {
        if (IsDestroyed) return;
        Log.Warning(message);
        unavailableNotice?.SetActive(true);
    }

    public void IncrementCashGamesPlayed(int amount)
    {
        cashGamesPlayed += amount;
        Host.Store.SetInt(CashGamesPlayedKey, cashGamesPlayed);
    }

    /// <summary>The current level's progress: games counted since the level began.</summary>
    public int CurrentProgress => cashGamesPlayed - Host.Store.GetInt(PlayerDataKeys.CashGamesPlayedLevel(level), 0);

    // ---- the track ----------------------------------------------------------------------------

    public void UpdateProgression()
    {
        if (levels.Count == 0 || level > levels.Count) return;
        if (level < 1) level = 1;
        NormalizeCompletedDiamonds();
        ResetAllClaimButtons();
        MarkCompletedDiamondsUpTo(level - 2);
        var current = levels[level - 1];
        if (current.leveldiamond is not null) current.leveldiamond.Sprite = currentsprite;

        int goal = current.cashGamesPlayedGoal;
        int progress = CurrentProgress;
        if (levelTitle is not null) levelTitle.Text = $"Level {level} of {levels.Count}";

        if (minitaskslider is { } overall)
        {
            Host.Tweens.Kill(overall);
            overall.DoValue(level - 1, 1f).SetEase(Ease.OutQuad).OnComplete(() => ShowParticles(current));
        }
        else ShowParticles(current);

        if (cashJourneySlider is { } bar)
        {
            bar.MaxValue = goal;
            Host.Tweens.Kill(bar);
            bar.DoValue(Math.Clamp(progress, 0, goal), 1f).SetEase(Ease.OutQuad);
        }
        if (progreestext is not null) progreestext.Text = progress + " / " + goal;

        ScrollToCurrentLevel();

        if (progress >= goal)
        {
            if (progreestext is not null) progreestext.Text = goal + " / " + goal;
            if (current.leveldiamond is not null) current.leveldiamond.Transform.LocalScale = Vector2.Zero;
            if (current.claimButton is { } claim)
            {
                claim.OnClick.RemoveListener(OnClaimReward);
                claim.GameObject.SetActive(true);
                claim.Transform.LocalScale = Vector2.Zero;
                claim.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutQuad);
                claim.OnClick.AddListener(OnClaimReward);
            }
        }
        Host.Store.SetInt(CashGamesPlayedKey, cashGamesPlayed);
    }

    private void ShowParticles(CashJourneyLevel current)
    {
        if (current.levelparticles is not { } particles || particles.IsDestroyed) return;
        var group = particles.GetComponent<FadingGroup>() ?? particles.AddComponent<FadingGroup>();
        group.Alpha = 0f;
        particles.SetActive(true);
        group.DoFade(1f, 1f).SetReplace();
    }

    private void NormalizeCompletedDiamonds()
    {
        int upTo = Math.Min(level - 1, levels.Count);
        for (int i = 0; i < upTo; i++)
        {
            if (levels[i].leveldiamond is not { } diamond) continue;
            Host.Tweens.Kill(diamond.Transform);
            diamond.Transform.LocalScale = Vector2.One;
        }
    }

    private void ResetAllClaimButtons()
    {
        foreach (var l in levels)
        {
            if (l.claimButton is not { } claim) continue;
            claim.OnClick.RemoveListener(OnClaimReward);
            claim.GameObject.SetActive(false);
            claim.Transform.LocalScale = Vector2.One;
        }
    }

    private void MarkCompletedDiamondsUpTo(int index)
    {
        for (int i = 0; i <= index && i < levels.Count; i++)
            if (levels[i].leveldiamond is { } diamond) diamond.Sprite = currentsprite;
    }

    public void OnClaimReward()
    {
        if (levels.Count == 0 || level < 1 || level > levels.Count) return;
        var current = levels[level - 1];
        var claim = current.claimButton;
        if (claim is not null)
        {
            claim.OnClick.RemoveListener(OnClaimReward);
            claim.Interactable = false;
        }
        try { current.onClaimReward.Invoke(); }
        catch (Exception e) { Log.Error($"Cash journey level {level} reward failed: {e.Message}"); }

        if (current.leveldiamond is { } diamond) diamond.Transform.DoScale(1f, 1f).SetEase(Ease.OutQuad);
        current.levelparticles?.SetActive(false);
        if (claim is not null)
        {
            var button = claim;
            claim.Transform.DoScale(0f, 0.5f).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                button.GameObject.SetActive(false);
                button.Interactable = true;
            });
        }

        level++;
        var store = Host.Store;
        store.SetInt(PlayerLevelKey, level);
        if (level > levels.Count)
        {
            if (cashJourneySlider is not null) cashJourneySlider.GameObject.SetActive(false);
            CompletedText?.SetActive(true);
            InstructionsText?.SetActive(false);
            store.SetInt(PlayerDataKeys.CashJourneyCompleted, 1);
            store.SaveNow();
            ShowJourneyCompleted();
            return;
        }
        store.SetInt(PlayerDataKeys.CashGamesPlayedLevel(level), cashGamesPlayed);
        // The reward has been given: the level it was given for is kept with it.
        store.SaveNow();
        UpdateProgression();
    }

    public void ShowJourneyCompleted()
    {
        if (cashJourneySlider is not null) cashJourneySlider.GameObject.SetActive(false);
        CompletedText?.SetActive(true);
        InstructionsText?.SetActive(false);
        if (levelTitle is not null) levelTitle.Text = "Journey complete";
        if (minitaskslider is { } overall)
        {
            Host.Tweens.Kill(overall);
            if (overall.MaxValue < levels.Count) overall.MaxValue = levels.Count;
            overall.DoValue(overall.MaxValue, 0.6f).SetEase(Ease.OutQuad);
        }
        foreach (var l in levels)
        {
            if (l.leveldiamond is { } diamond)
            {
                Host.Tweens.Kill(diamond.Transform);
                diamond.Transform.LocalScale = Vector2.One;
                diamond.Sprite = currentsprite;
            }
            if (l.claimButton is { } claim)
            {
                claim.OnClick.RemoveListener(OnClaimReward);
                claim.GameObject.SetActive(false);
                claim.Transform.LocalScale = Vector2.One;
            }
            l.levelparticles?.SetActive(false);
        }
        if (IsActiveAndEnabled) StartRoutine(ScrollToLastAfterLayout());
    }

    private IEnumerator ScrollToCurrentLevelAfterFrame()
    {
        yield return Wait.EndOfFrame;
        ScrollToCurrentLevel();
    }

    private IEnumerator ScrollToLastAfterLayout()
    {
        yield return null;
        yield return Wait.EndOfFrame;
        if (scrollRect?.Content is { } content) UILayout.RebuildNow(content);
        ScrollToLevelIndex(levels.Count - 1);
    }

    /// <summary>Scrolls the track so that the current level's row sits in the middle of the view, within the content's ends.</summary>
    public void ScrollToCurrentLevel()
    {
        if (scrollRect?.Content is not { } content || levels.Count == 0) return;
        int index = Math.Clamp(level - 1, 0, levels.Count - 1);
        if (levels[index].levelrectangle is not { } row) return;
        float h = row.Size.Y;
        float v = ViewportHeight(scrollRect);
        float c = content.Size.Y;
        float target = h * 0.5f + (h * (level - 1) - v * 0.5f);
        // A content shorter than its view has nowhere to scroll: the limit never goes below the top.
        float limit = MathF.Max(c - v, 0f);
        if (target < 0) target = 0;
        else if (target > limit) target = limit;
        content.DoAnchorPosY(target, 1f).SetEase(Ease.OutQuad);
    }

    public void ScrollToLevelIndex(int i)
    {
        if (scrollRect?.Content is not { } content || levels.Count == 0) return;
        UILayout.RebuildNow(content);
        i = Math.Clamp(i, 0, levels.Count - 1);
        Host.Tweens.Kill(content);
        float h = levels[i].levelrectangle?.Size.Y ?? 0f;
        float v = ViewportHeight(scrollRect);
        float c = content.Size.Y;
        float target = h * 0.5f + (h * i - v * 0.5f);
        float limit = MathF.Max(c - v, 0f);
        if (target < 0) target = 0;
        else if (target > limit) target = limit;
        content.DoAnchorPosY(target, 0.8f).SetEase(Ease.OutQuad);
    }

    private static float ViewportHeight(ScrollView view) => (view.Viewport ?? view.RectTransform)?.Size.Y ?? 0f;

    /// <summary>Back where the journey was opened from: the menu, or the platform's screens.</summary>
    public void OnCloseButtonClicked()
    {
        if (Widgets.SceneHistory.Of(Host).Previous == SceneManager.StartMenu) Host.Scenes.Load(SceneManager.StartMenu);
        else PlatformAccess.Platform(Host).ReturnToPlatform();
    }

    // ---- the menu's locks ---------------------------------------------------------------------

    public void UnlockLevels() => OfferRewardedVideo(LevelsRewardType);
    public void UnlockColors() => OfferRewardedVideo(ColorsRewardType);
    public void UnlockCash() => OfferRewardedVideo(CashRewardType);
    public void UnlockMissions() => OfferRewardedVideo(MissionsRewardType);
    public void UnlockAchivements() => OfferRewardedVideo(AchivementsRewardType);

    /// <summary>Asks the ads manager for a rewarded video when there is one; otherwise nothing happens.</summary>
    private void OfferRewardedVideo(int rewardType) => Ads?.ShowRewardedVideo(rewardType);

    public void DisableLevelsLock() => RemoveLock(LevelsLock, PlayerDataKeys.LevelsEnabled);
    public void DisableColorsLock() => RemoveLock(CardsLock, PlayerDataKeys.CardsEnabled);
    public void DisableCashLock() => RemoveLock(CashsLock, PlayerDataKeys.CashEnabled);
    public void DisableMissionsLock() => RemoveLock(MissionsLock, PlayerDataKeys.MissionsEnabled);
    public void DisableAchivementsLock() => RemoveLock(TrophiesLock, PlayerDataKeys.AchivementsEnabled);

    private void RemoveLock(GameObject? overlay, string flagKey)
    {
        overlay?.SetActive(false);
        Host.Store.Unlock(flagKey);
    }
}
