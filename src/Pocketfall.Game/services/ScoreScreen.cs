using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Services;

/// <summary>
/// The results screen of the match. When the match ends it stops the match, works out the final
/// score (score + 100 per striker left, + 10 per whole second left when the board was cleared), adds it to the lifetime
/// statistics, reports it to the tournament platform (again every 2 s after a failure) and to the
/// online leaderboard, then reveals the rows, the final score, today's and the all-time best and one
/// step of the chest track, and at last the two buttons that leave the match. The buttons can be
/// pressed only once the platform has confirmed the score.
/// </summary>
public sealed class ScoreScreen : Component, IResultsScreen
{
    public bool chestactive;
    public FadingGroup? FakeBGCanvas;
    public FadingGroup? scorescreencanvas;
    public Transform? scorepanel;
    public AudioSource? scoresummryaudio;
    public AudioClip? Bubblesounds, countersounds, sayyes, ScoreSummuryenablesound;
    public AudioSource? bgmusic;
    public Label? basescoreobject, basescoretext;
    public Label? roundsscoreobject, roundsscoretext;
    public Label? timescoreobject, timesscoretext;
    public FadingGroup? finaltextcanvas;
    public Label? Finalsscoretext;
    public FadingGroup? SubmitButton, ViewButton;
    public Transform? besttoday, bestalltime;
    public GameObject? newalltime, newtoday;
    public Label? BestDailyscoretext, bestAlltimescoretext;
    public int BaseScore, RoundsScore, TimesScore, FinalScore;
    public StrikerController? Strikk;
    public Vector2 Basescoretargetpos, Basescoretexttargetpos;
    public Vector2 roundsscoretargetpos, roundsscoretexttargetpos;
    public Vector2 timescoretargetpos, timescoretexttargetpos;
    public int bestScoreToday, bestScoreAllTime, currentScore;
    public const string BestScoreTodayKey = PlayerDataKeys.BestScoreToday;
    public const string BestScoreAllTimeKey = PlayerDataKeys.BestScoreAllTime;
    public const string LastSavedDateKey = PlayerDataKeys.LastSavedDate;
    public DateTime lastSavedDate;
    public HapticPlayer? scorehapticc, increasehaptic;
    public IMissionProgressCheck? missionmngr;
    public IAchievementCheck? achievementmanager;
    public GameObject? chestobj;
    public IChestTrack? chestprogrrss;
    public Vector2 chestobjpos;
    public bool GameAborted;

    /// <summary>The build index of the progression room, which one exit button opens.</summary>
    public const int ProgressionScene = SceneManager.ProgressionRoom;

    /// <summary>The chest object waits here (world y) until the reveal brings it up.</summary>
    public const float ChestHiddenY = -500f;

    /// <summary>True from the first <see cref="ShowScore"/> on; the screen opens once.</summary>
    public bool IsShown { get; private set; }
    /// <summary>The platform has confirmed the score.</summary>
    public bool ScoreConfirmed { get; private set; }
    /// <summary>Submissions made so far (the first and every retry).</summary>
    public int SubmitAttempts { get; private set; }

    private ITournamentPlatform Platform => PlatformAccess.Platform(Host);

    // ---- start --------------------------------------------------------------------------------

    protected override void OnStarted()
    {
        if (scorescreencanvas is not null) scorescreencanvas.Alpha = 0f;
        if (FakeBGCanvas is not null) FakeBGCanvas.Alpha = 0f;
        SetScale(scorepanel, 0f);
        SetScale(finaltextcanvas?.Transform, 0f);
        SetScale(besttoday, 0f);
        SetScale(bestalltime, 0f);
        SetScale(SubmitButton?.Transform, 0f);
        SetScale(ViewButton?.Transform, 0f);
        if (finaltextcanvas is not null) finaltextcanvas.Alpha = 0f;
        if (SubmitButton is not null) SubmitButton.Alpha = 0f;
        if (ViewButton is not null) ViewButton.Alpha = 0f;
        Basescoretargetpos = Hide(basescoreobject);
        Basescoretexttargetpos = Hide(basescoretext);
        roundsscoretargetpos = Hide(roundsscoreobject);
        roundsscoretexttargetpos = Hide(roundsscoretext);
        timescoretargetpos = Hide(timescoreobject);
        timescoretexttargetpos = Hide(timesscoretext);

        var store = Host.Store;
        bestScoreToday = store.GetInt(BestScoreTodayKey, 0);
        bestScoreAllTime = store.GetInt(BestScoreAllTimeKey, 0);
        lastSavedDate = DateTimeText.TryReadGeneral(store, LastSavedDateKey, out var saved) ? saved : DateTime.MinValue;
        if (Host.Clock.Now.Date > lastSavedDate.Date)
        {
            bestScoreToday = 0;
            SaveBestScoreToday();
        }

        if (store.GetInt(PlayerDataKeys.ChestFinished, 0) != 0)
        {
            chestobj?.SetActive(false);
            chestactive = false;
        }
        else
        {
            chestactive = true;
            if (chestobj is not null)
            {
                chestobjpos = chestobj.Transform.Position;
                chestobj.Transform.Position = chestobjpos with { Y = ChestHiddenY };
            }
        }

        // Hidden until the match ends, so the layers take no input meanwhile.
        FakeBGCanvas?.GameObject.SetActive(false);
        scorescreencanvas?.GameObject.SetActive(false);
    }

    private static void SetScale(Transform? t, float s)
    {
        if (t is not null) t.LocalScale = new Vector2(s, s);
    }

    /// <summary>Records a row text's resting local position and makes it transparent.</summary>
    private static Vector2 Hide(Label? label)
    {
        if (label is null) return Vector2.Zero;
        label.Color = label.Color with { A = 0f };
        return label.Transform.LocalPosition;
    }

    public void SaveBestScoreToday()
    {
        lastSavedDate = Host.Clock.Now;
        Host.Store.SetInt(BestScoreTodayKey, bestScoreToday);
        DateTimeText.WriteGeneral(Host.Store, LastSavedDateKey, lastSavedDate);
    }

    public void SaveBestScoreAllTime() => Host.Store.SetInt(BestScoreAllTimeKey, bestScoreAllTime);

    // ---- opening ------------------------------------------------------------------------------

    /// <summary>Ends the match without a time bonus (the striker bonus stays).</summary>
    public void EndGame()
    {
        GameAborted = true;
        ShowScore();
    }

    public void ShowScore()
    {
        if (IsShown) return;
        IsShown = true;
        var timer = timereffect.Instance;
        FadeBGmusic(timer);
        Strikk ??= Scene.Find<StrikerController>();
        if (Strikk is not null) Strikk.GameHasEnded = true;

        float secondsLeft = timer?.timeRemaining ?? 0f;
        RoundsScore = TimeBonus(secondsLeft, Strikk?.BoardCleared ?? false, GameAborted);
        BaseScore = ScoreManager.Instance?.finalescore ?? 0;
        TimesScore = StrikerBonus(Strikk?.currentStrikerCount ?? 0, Strikk?.BoardCleared ?? false);
        if (Platform is ReplayPlatform)
        {
            // A replay's results were given when the match was played: the scores only, no rewards, no submission.
            FinalScore = TimesScore + BaseScore + RoundsScore;
            return;
        }
        PlayerStats.TimeSpent = secondsLeft;

        if (scorescreencanvas is not null)
        {
            scorescreencanvas.GameObject.SetActive(true);
            scorescreencanvas.DoFade(1f, 0.3f);
        }
        if (scorepanel is not null) scorepanel.DoScale(1f, 0.4f).SetEase(Ease.OutExpo).OnComplete(staranimation);
        else staranimation();
        if (FakeBGCanvas is not null)
        {
            FakeBGCanvas.GameObject.SetActive(true);
            FakeBGCanvas.DoFade(1f, 0.3f);
        }
        Play(ScoreSummuryenablesound);

        FinalScore = TimesScore + BaseScore + RoundsScore;
        PlayerStats.TotalScore = FinalScore;
        PlayerStats.LifetimeScore += FinalScore;
        Host.Store.SetInt(PlayerDataKeys.LifetimeScore, PlayerStats.LifetimeScore);
        // The match has ended: its statistics are on the disk before the score leaves.
        Host.Store.SaveNow();

        TryToSubmitScore();
    }

    /// <summary>
    /// 10 points per whole second left, paid only for a cleared board: the time left over is earned
    /// by finishing early, so a match given up by running out of strikers gets none.
    /// </summary>
    public static int TimeBonus(float secondsLeft, bool boardCleared, bool aborted) =>
        aborted || !boardCleared ? 0 : (int)MathF.Floor(MathF.Max(0f, secondsLeft)) * 10;

    /// <summary>
    /// 100 points per striker left, also paid only for a cleared board: otherwise a player who never
    /// shoots keeps all five and outscores one who plays.
    /// </summary>
    public static int StrikerBonus(int strikersLeft, bool boardCleared) =>
        boardCleared ? Math.Max(0, strikersLeft) * 100 : 0;

    public void FadeBGmusic() => FadeBGmusic(timereffect.Instance);

    private void FadeBGmusic(timereffect? timer)
    {
        if (bgmusic is not null) bgmusic.DoFade(bgmusic.Volume / 15f, 0.4f).SetEase(Ease.InQuad);
        if (timer is not null)
        {
            timer.isgamedone = true;
            timer.removenotif();
        }
    }

    // ---- submission ---------------------------------------------------------------------------

    /// <summary>The score as the platform takes it: the 32-bit float's default text (plain digits below 16,777,216).</summary>
    public static string ScoreText(int score) => ((float)score).ToString(CultureInfo.InvariantCulture);

    public void TryToSubmitScore()
    {
        SubmitAttempts++;
        string text = ScoreText(FinalScore);
        // The leaderboard takes the score with the match the platform verified in this attempt.
        var platform = Platform;
        var verified = new TaskCompletionSource<VerifiedMatchScore?>();
        platform.SubmitScore(text, () => { OnSuccess(); verified.TrySetResult(platform.VerifiedScore); },
            reason => { OnFailure(reason); verified.TrySetResult(null); });
        Log.Info("Sending Score to Vantor is : " + text);
        string name = platform.CurrentPlayer?.DisplayName ?? "";
        // A replay's score was settled when the match was played.
        if (platform is not ReplayPlatform) _ = LeaderboardSubmitter.SubmitScoreAsync(Host, FinalScore, name, verified.Task);
    }

    public void OnSuccess()
    {
        if (IsDestroyed) return;
        Log.Info("Success");
        ScoreConfirmed = true;
        Platform.EndReplay();
        if (SubmitButton is not null) SubmitButton.Interactable = true;
        if (ViewButton is not null) ViewButton.Interactable = true;
    }

    public void OnFailure(string reason)
    {
        if (IsDestroyed) return;
        Log.Warning("Fail: " + reason);
        Platform.ShowResults(FinalScore);
        StartRoutine(RetrySubmit());
    }

    public IEnumerator RetrySubmit()
    {
        yield return Wait.Seconds(2f);
        TryToSubmitScore();
    }

    // ---- the reveal ---------------------------------------------------------------------------

    public void staranimation()
    {
        RevealRow(basescoreobject, Basescoretargetpos, basescoretext, Basescoretexttargetpos, BaseScore, null);
        StartRoutine(AfterRealSeconds(0.3f, secondanimation));
        StartRoutine(AfterRealSeconds(0.6f, thirdanimation));
    }

    public void secondanimation() =>
        RevealRow(roundsscoreobject, roundsscoretargetpos, roundsscoretext, roundsscoretexttargetpos, RoundsScore, null);

    public void thirdanimation() =>
        RevealRow(timescoreobject, timescoretargetpos, timesscoretext, timescoretexttargetpos, TimesScore, Fourthanimation);

    private static IEnumerator AfterRealSeconds(float seconds, Action then)
    {
        yield return Wait.RealSeconds(seconds);
        then();
    }

    /// <summary>A row's label and value rise 150 units into place and fade in; the value then counts up.</summary>
    private void RevealRow(Label? label, Vector2 labelPos, Label? value, Vector2 valuePos, int amount, Action? counted)
    {
        if (label is not null)
        {
            label.Transform.LocalPosition = labelPos - new Vector2(0, 150);
            label.Transform.DoLocalMoveY(labelPos.Y, 0.3f).SetEase(Ease.InOutExpo);
            label.DoFade(1f, 0.4f);
        }
        if (value is not null)
        {
            value.Transform.LocalPosition = valuePos - new Vector2(0, 150);
            value.Transform.DoLocalMoveY(valuePos.Y, 0.3f).SetEase(Ease.InOutExpo);
            value.DoFade(1f, 0.4f).OnComplete(() => AnimateScore(amount, value, counted, 0.4f));
        }
        else counted?.Invoke();
        scorehapticc?.Play();
        Play(Bubblesounds);
    }

    public void Fourthanimation()
    {
        if (finaltextcanvas is null)
        {
            StartFinalCount();
            return;
        }
        finaltextcanvas.Transform.DoScale(1f, 0.3f).SetEase(Ease.OutBack);
        finaltextcanvas.DoFade(1f, 0.4f).OnComplete(StartFinalCount);
    }

    private void StartFinalCount()
    {
        AnimateScore(FinalScore, Finalsscoretext, FinalScoreScaleBack, 1.4f);
        increasehaptic?.Play();
        Play(countersounds);
    }

    public void FinalScoreScaleBack()
    {
        Play(sayyes);
        if (Finalsscoretext is null)
        {
            AfterFinalPop();
            return;
        }
        var t = Finalsscoretext.Transform;
        t.DoScale(2.2f, 0.4f).SetEase(Ease.InOutExpo).OnComplete(() =>
        {
            t.DoScale(1f, 0.4f).SetEase(Ease.InOutExpo);
            AfterFinalPop();
        });
    }

    private void AfterFinalPop()
    {
        ShowBestScore();
        scorehapticc?.Play();
        var store = Host.Store;
        if (store.GetInt(PlayerDataKeys.MissionsEnabled, 0) == 1 && (missionmngr ?? Scene.Find<IMissionProgressCheck>()) is { } missions)
            missions.CheckMissionProgress();
        if (store.GetInt(PlayerDataKeys.AchivementsEnabled, 0) == 1 && (achievementmanager ?? Scene.Find<IAchievementCheck>()) is { } achievements)
            achievements.CheckAchievements();
        if (chestactive && chestobj is not null) chestobj.Transform.DoMove(chestobjpos, 0.5f).SetEase(Ease.OutBack);
    }

    public void ShowBestScore()
    {
        besttoday?.DoScale(1f, 0.4f).SetEase(Ease.OutBack);
        if (bestalltime is null)
        {
            UpdateScore(FinalScore);
            return;
        }
        bestalltime.DoScale(1f, 0.4f).SetDelay(0.1f).SetEase(Ease.OutBack).OnComplete(() => UpdateScore(FinalScore));
    }

    public void UpdateScore(int newScore)
    {
        currentScore = newScore;
        if (bestScoreToday < newScore)
        {
            bestScoreToday = newScore;
            SaveBestScoreToday();
            Play(Bubblesounds);
            AnimateScoreNoAnim(FinalScore, BestDailyscoretext, 0.3f);
            PopBadge(newtoday);
        }
        else
        {
            Play(Bubblesounds);
            AnimateScoreNoAnim(bestScoreToday, BestDailyscoretext, 0.3f);
        }
        if (bestScoreAllTime < currentScore)
        {
            bestScoreAllTime = currentScore;
            SaveBestScoreAllTime();
            Play(Bubblesounds);
            AnimateScoreNoAnim(FinalScore, bestAlltimescoretext, 0.3f);
            PopBadge(newalltime);
        }
        else
        {
            Play(Bubblesounds);
            AnimateScoreNoAnim(bestScoreAllTime, bestAlltimescoretext, 0.3f);
        }
        ChestIncrease();
    }

    private static void PopBadge(GameObject? badge)
    {
        if (badge is null) return;
        badge.Transform.LocalScale = Vector2.Zero;
        badge.SetActive(true);
        badge.Transform.DoScale(1f, 0.4f);
    }

    public void ChestIncrease()
    {
        if (chestactive && chestprogrrss is not null) chestprogrrss.increaseprogress();
        else AnimCompleted();
    }

    public void delayedAnimCompleted() => StartRoutine(AnimCompletedLater());

    private IEnumerator AnimCompletedLater()
    {
        yield return Wait.Seconds(3.5f);
        // A chest of three or more rewards is still granting then; leaving now would lose the rest.
        while (chestprogrrss is { IsGranting: true }) yield return null;
        AnimCompleted();
    }

    public void AnimCompleted()
    {
        var store = Host.Store;
        store.SetInt(PlayerDataKeys.ScorelaunchCount, store.GetInt(PlayerDataKeys.ScorelaunchCount, 0) + 1);
        store.Save();
        ShowButton(SubmitButton);
        ShowButton(ViewButton);
    }

    private static void ShowButton(FadingGroup? button)
    {
        if (button is null) return;
        button.Transform.DoScale(1f, 0.3f);
        button.DoFade(1f, 0.4f).SetDelay(0.1f);
    }

    // ---- count-ups ----------------------------------------------------------------------------

    /// <summary>Counts a text up from 0 to <paramref name="endValue"/> ("N0"), ease OutCubic, then runs <paramref name="onComplete"/>.</summary>
    public void AnimateScore(int endValue, Label? animatedtext, Action? onComplete, float duration)
    {
        if (animatedtext is null)
        {
            onComplete?.Invoke();
            return;
        }
        CountUp(endValue, animatedtext, duration).OnComplete(onComplete);
    }

    public void AnimateScoreNoAnim(int endValue, Label? animatedtext, float duration)
    {
        if (animatedtext is not null) CountUp(endValue, animatedtext, duration);
    }

    private Tween CountUp(int endValue, Label label, float duration)
    {
        int shown = 0;
        label.SetNumber(0);
        return Host.Tweens.To(label, () => shown, v => { shown = v; label.SetNumber(v); }, endValue, duration).SetEase(Ease.OutCubic);
    }

    // ---- leaving ------------------------------------------------------------------------------

    public void ReturnToVantorUI()
    {
        bgmusic?.Stop();
        Platform.ReturnToPlatform();
    }

    public void LoadSceneProgression() => StartRoutine(LoadProgression());

    private IEnumerator LoadProgression()
    {
        var load = Host.Scenes.LoadAsync(ProgressionScene);
        load.AllowActivation = true;
        while (!load.IsDone) yield return null;
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null) scoresummryaudio?.PlayOneShot(clip);
    }
}
