using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Match;

/// <summary>
/// The match clock and the end of every match: counts down while the player places and aims,
/// warns at one minute and thirty seconds, ends the match at zero, plays the three endings and
/// then opens the results; schedules reminders while the app is in the background.
/// </summary>
public sealed class timereffect : SingleInstanceComponent<timereffect>
{
    public float timeRemaining = 120f;
    public bool timerIsRunning;
    public Label? timeText;
    public Image? timericon;
    public Color waringncolor = Color.FromHex("#FFC23D");
    public Color dangercolor = Color.FromHex("#FF4D4D");
    public bool colorchanged1, colorchanged2;
    public Label? RemainingTime;
    public bool shown60, shown30;
    public bool isfinished;
    public bool isgamedone;
    public AudioSource? timeraudio;
    public AudioClip? minuteaudio, thirtysecaudio;
    public AudioClip? TimeOver, GameClearedAudio, GameOverAudio;
    public HapticPlayer? timerhaptic;
    public Engine.Platform.HapticClip? minutehaptics, thirtyhaptics;
    public FadingGroup? TimeOverPanel, GameClearedPanel, GameOverPanel;
    public Image? TimeoverImage, GameClearedImage, GameOverImage;
    public bool GameClearBonus;
    public GameObject? StrikerObject;
    public StrikerController? Strikk;
    public IResultsScreen? scrorrr;

    /// <summary>Raised when an ending has finished, right after the results screen has been opened.</summary>
    public event Action? EndingFinished;

    /// <summary>The clock was stopped by a loss of focus (not by a shot) and waits for the player to be back.</summary>
    public bool StoppedByFocus { get; private set; }

    private int _shownWhole = int.MinValue;
    private bool _shownMinutes;

    protected override void OnUpdate()
    {
        DisplayTime(timeRemaining);
        ResumeAfterFocus();
        if (timerIsRunning && !Time.HasFocus && !isgamedone && !focusIgnored)
        {
            timerIsRunning = false;
            StoppedByFocus = true;
        }
        UpdateClockColour();
    }

    /// <summary>A replay's clock is stopped and started by its log, never by the window's focus.</summary>
    public bool focusIgnored;

    /// <summary>The clock counts physics steps, so the time left (and its bonus) is the same at any frame rate.</summary>
    protected override void OnFixedUpdate()
    {
        if (timerIsRunning)
        {
            if (timeRemaining > 0)
            {
                timeRemaining -= Time.FixedDeltaTime;
                if (timeRemaining <= 60 && !shown60)
                {
                    ShowRemainingTime("1 Minute Left!");
                    if (minuteaudio is not null) timeraudio?.PlayOneShot(minuteaudio);
                    if (minutehaptics is not null) timerhaptic?.Play(minutehaptics);
                    shown60 = true;
                }
                if (timeRemaining <= 30 && !shown30)
                {
                    ShowRemainingTime("30 Seconds Left!");
                    if (thirtysecaudio is not null) timeraudio?.PlayOneShot(thirtysecaudio);
                    if (thirtyhaptics is not null) timerhaptic?.Play(thirtyhaptics);
                    shown30 = true;
                }
            }
            else if (!isfinished)
            {
                Log.Info("Time has run out!");
                timeRemaining = 0;
                timerIsRunning = false;
                isfinished = true;
                TimeOverAnimation();
            }
        }
    }

    private void UpdateClockColour()
    {
        if (timeRemaining < 60 && !colorchanged1)
        {
            SetClockColor(waringncolor);
            colorchanged1 = true;
        }
        if (timeRemaining < 20 && !colorchanged2)
        {
            SetClockColor(dangercolor);
            colorchanged2 = true;
        }
    }

    private void SetClockColor(Color color)
    {
        if (timeText is not null) timeText.Color = color;
        if (timericon is not null) timericon.Color = color;
    }

    /// <summary>The clock's text: whole seconds under a minute, "mm:ss" from a minute up.</summary>
    public static string FormatTime(float t)
    {
        if (t < 60) return ((int)MathF.Floor(MathF.Max(t, 0))).ToString(CultureInfo.InvariantCulture);
        int minutes = (int)MathF.Floor(t / 60);
        int seconds = (int)MathF.Floor(t % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    public void DisplayTime(float timeToDisplay)
    {
        if (timeText is null) return;
        // Rewrite the text only when the shown value changes, so a running clock does not allocate every frame.
        bool minutes = timeToDisplay >= 60;
        int whole = (int)MathF.Floor(MathF.Max(timeToDisplay, 0));
        if (whole == _shownWhole && minutes == _shownMinutes) return;
        _shownWhole = whole;
        _shownMinutes = minutes;
        timeText.Text = FormatTime(timeToDisplay);
    }

    /// <summary>
    /// A clock stopped by a loss of focus runs again once the app has focus and the settings panel
    /// that the loss opened has been closed: the player cannot bank aiming time by minimising.
    /// A shot or an ending in the meantime owns the clock instead.
    /// </summary>
    private void ResumeAfterFocus()
    {
        if (!StoppedByFocus) return;
        if (timerIsRunning || isgamedone || (Strikk?.TurnInProgress ?? false))
        {
            StoppedByFocus = false;
            return;
        }
        if (focusIgnored) { StoppedByFocus = false; return; }
        if (!Time.HasFocus || (MatchSeams.Settings(Host)?.IsOpen ?? false)) return;
        StoppedByFocus = false;
        timerIsRunning = true;
    }

    public void pause() => timerIsRunning = false;
    public void Unpause() => timerIsRunning = true;

    public void removenotif() => PlatformAccess.Notifications(Host).CancelAll();

    public void ShowRemainingTime(string remaining)
    {
        if (RemainingTime is null) return;
        var rect = RemainingTime.RectTransform!;
        RemainingTime.Text = remaining;
        RemainingTime.GameObject.SetActive(true);
        Host.Tweens.Kill(rect);
        Host.Tweens.Kill(RemainingTime);
        var a = rect.AnchoredPosition;
        rect.AnchoredPosition = a - new Vector2(0, 250);
        RemainingTime.Color = RemainingTime.Color.WithAlpha(0);
        var label = RemainingTime;
        var seq = Host.Tweens.Sequence(rect);
        seq.Append(rect.DoAnchorPos(a, 0.6f).SetEase(Ease.OutBack));
        seq.Join(label.DoFade(1f, 0.4f).SetEase(Ease.InQuad));
        seq.AppendInterval(1.5f);
        seq.Append(label.DoFade(0f, 0.6f).SetEase(Ease.InQuad));
        seq.Join(rect.DoAnchorPos(a + new Vector2(0, 250), 0.8f).SetEase(Ease.InBack));
        seq.OnComplete(() =>
        {
            label.GameObject.SetActive(false);
            rect.AnchoredPosition = a;
        });
    }

    public void TimeOverAnimation() => PlayEnding(TimeOverPanel, TimeoverImage, TimeOver);

    public void GameClearedAnimation()
    {
        if (GameClearBonus && StrikerObject is not null) ScoreManager.Instance?.Scoreshowup(100, StrikerObject);
        MatchStats.CountWin(Host);
        PlayEnding(GameClearedPanel, GameClearedImage, GameClearedAudio);
    }

    public void GameOverAnimation() => PlayEnding(GameOverPanel, GameOverImage, GameOverAudio);

    private void PlayEnding(FadingGroup? panel, Image? image, AudioClip? sound)
    {
        isgamedone = true;
        if (Strikk is not null) Strikk.GameHasEnded = true;

        if (panel is not null)
        {
            panel.Alpha = 0;
            panel.GameObject.SetActive(true);
            panel.DoFade(1f, 0.4f);
        }
        if (sound is not null) timeraudio?.PlayOneShot(sound);

        var seq = Host.Tweens.Sequence(this);
        if (image is not null)
        {
            var rect = image.RectTransform!;
            var y = rect.AnchoredPosition;
            image.Color = Color.White.WithAlpha(0);
            image.Transform.LocalScale = Vector2.One;
            image.GameObject.SetActive(true);
            rect.AnchoredPosition = y - new Vector2(0, 250);
            seq.Append(rect.DoAnchorPos(y, 0.8f).SetEase(Ease.OutBack));
            seq.Join(image.DoFade(1f, 0.4f).SetEase(Ease.InQuad));
            seq.AppendInterval(0.8f);
            seq.Append(image.Transform.DoScale(0f, 0.6f).SetEase(Ease.InBack));
            // With a results screen to follow, the backdrop stays until the results' own dimming is up.
            if (panel is not null && scrorrr is null) seq.Join(panel.DoFade(0f, 0.5f));
            seq.OnComplete(() =>
            {
                rect.AnchoredPosition = y;
                Finish(panel, image);
            });
        }
        else
        {
            seq.AppendInterval(2.2f);
            seq.OnComplete(() => Finish(panel, null));
        }
    }

    /// <summary>How long the ending's backdrop stays under the opening results before it goes.</summary>
    public const float BackdropHandOver = 0.35f;

    private void Finish(FadingGroup? panel, Image? image)
    {
        image?.GameObject.SetActive(false);
        if (scrorrr is not null && panel is not null)
        {
            // The results fade their dimming in over 0.3 s; the board must not show through meanwhile.
            var handOver = Host.Tweens.Sequence(panel);
            handOver.AppendInterval(BackdropHandOver);
            handOver.Append(panel.DoFade(0f, 0.2f));
            handOver.OnComplete(() => panel.GameObject.SetActive(false));
        }
        else panel?.GameObject.SetActive(false);
        scrorrr?.ShowScore();
        EndingFinished?.Invoke();
        Log.Info("Game Over Animation Complete");
    }

    protected override void OnAppFocus(bool hasFocus)
    {
        var notifications = PlatformAccess.Notifications(Host);
        if (hasFocus || isgamedone)
        {
            notifications.CancelAll();
            return;
        }
        var now = Host.Clock.Now;
        notifications.Schedule(new LocalNotification("⏱️ Match Is Still Active",
            "Your match is still active. Jump back in now!",
            now.AddMinutes(Host.Random.Range(1, 5)), null, "time_channel"));
        notifications.Schedule(new LocalNotification("⏳ Match Expiring Soon!",
            "Time is running out! Finish your game now to secure your entry and avoid losing your progress!",
            now.AddMinutes(Host.Random.Range(7, 15)), null, "time_channel"));
        Log.Info("Application focus lost");
        MatchSeams.Settings(Host)?.ShowSettings();
    }
}
