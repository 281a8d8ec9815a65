/*
 * Plays the end of a match in a headless match scene and checks the results screen it opens: the
 * score sum, the timing of the reveal, the stored bests, the submission and the exit buttons. Each
 * case builds its own ResultsFixture, whose prepare callback fills the store before the scene
 * loads. A test then sets the score, clock and striker count, opens the results through the screen
 * or one of the clock's endings, and steps simulated time. Assertions read the screen, the host's
 * store and the offline platform, so waits are in game seconds rather than real ones.
 */
using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Data;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Tests.Services;

public class ScoreScreenTests
{
    /// <summary>
    /// Passed as the fixture's prepare callback, so the flag is stored before the match scene is
    /// built. With it the reveal has no chest step, and the buttons come at 4.5 s instead of 8 s.
    /// </summary>
    private static void ChestRetired(Engine.Storage.PlayerDataStore store) => store.SetInt(PlayerDataKeys.ChestFinished, 1);

    /// <summary>
    /// Columns: seconds left, strikers, score, cleared, aborted, then the expected time bonus,
    /// striker bonus and final. In the first row 37.9 s counts as 37 whole seconds, so 370 + 300 +
    /// 420 = 1090. The second row aborts the same match: the time bonus goes but the strikers still
    /// pay, giving 720. In the third, 0.99 s is no whole second and pays 0.
    /// </summary>
    [Theory]
    [InlineData(37.9f, 3, 420, true, false, 370, 300, 1090)]
    [InlineData(37.9f, 3, 420, true, true, 0, 300, 720)]
    [InlineData(0.99f, 0, 55, true, false, 0, 0, 55)]
    [InlineData(145f, 6, 0, true, false, 1450, 600, 2050)]
    // Time and strikers left are paid only for a cleared board: giving up early by wasting strikers
    // earns no time, and a player who never shoots keeps five strikers but earns nothing for them.
    [InlineData(107f, 0, 0, false, false, 0, 0, 0)]
    [InlineData(37.9f, 3, 420, false, false, 0, 0, 420)]
    [InlineData(0f, 2, 340, false, false, 0, 0, 340)]
    [InlineData(120f, 5, 0, false, false, 0, 0, 0)]
    [InlineData(0f, 2, 340, true, false, 0, 200, 540)]
    public void The_final_score_is_the_score_plus_a_hundred_per_striker_and_ten_per_whole_second_left_on_a_cleared_board(
        float secondsLeft, int strikers, int score, bool cleared, bool aborted, int timeBonus, int strikerBonus, int final)
    {
        // A lifetime score of 1000 to start from shows that the final score is added to the stored
        // total instead of replacing it.
        using var f = new ResultsFixture(store => store.SetInt(PlayerDataKeys.LifetimeScore, 1000));
        f.Score.finalescore = score;
        f.Timer.timeRemaining = secondsLeft;
        f.Controller.currentStrikerCount = strikers;
        // A board counts as cleared when the potted count equals the total, so this has to be set
        // before the screen opens and works out the bonuses.
        if (cleared) f.Controller.currentPottedPieces = f.Controller.totalPiecesToPot;
        // EndGame is the aborted ending and ShowScore the normal one; the same inputs through both
        // differ by the time bonus.
        if (aborted) f.Screen.EndGame(); else f.Screen.ShowScore();

        var s = f.Screen;
        // Mind the names: RoundsScore carries the time bonus and TimesScore the striker bonus.
        Assert.Equal((score, timeBonus, strikerBonus, final), (s.BaseScore, s.RoundsScore, s.TimesScore, s.FinalScore));
        Assert.True(f.Controller.GameHasEnded);
        Assert.True(f.Timer.isgamedone);
        Assert.Equal(final, PlayerStats.TotalScore);
        // TimeSpent receives the seconds left on the clock, with the fraction kept: 37.9 stays
        // 37.9 although the bonus counts 37.
        Assert.Equal(secondsLeft, PlayerStats.TimeSpent);
        Assert.Equal(1000 + final, f.Host.Store.GetInt(PlayerDataKeys.LifetimeScore));
        // The platform gets the score as plain invariant digits, without the group separators the
        // labels use.
        Assert.Equal(new[] { final.ToString(CultureInfo.InvariantCulture) }, f.Platform.SubmittedScores);
        Assert.True(f.Runner.Logged("Sending Score to Vantor is : " + final.ToString(CultureInfo.InvariantCulture)));

        // The screen opens once: a second ending changes nothing.
        f.Screen.ShowScore();
        Assert.Single(f.Platform.SubmittedScores);
        Assert.Equal(1000 + final, f.Host.Store.GetInt(PlayerDataKeys.LifetimeScore));
    }

    [Theory]
    [InlineData("time over")]
    [InlineData("board cleared")]
    [InlineData("no strikers")]
    public void Every_ending_of_the_clock_opens_the_results_as_it_finishes(string ending)
    {
        using var f = new ResultsFixture(ChestRetired);
        double start = f.Now;
        switch (ending)
        {
            case "time over": f.Timer.TimeOverAnimation(); break;
            case "board cleared": f.Timer.GameClearedAnimation(); break;
            default: f.Timer.GameOverAnimation(); break;
        }
        // Stops just short of the expected opening at about 2.2 s, so a screen that opens too
        // early fails on the next line.
        f.Runner.RunSeconds(2.1f);
        Assert.False(f.Screen.IsShown);
        Assert.True(f.Runner.RunUntil(() => f.Screen.IsShown, 1f));
        // Measured from the call that started the animation; the window of 0.07 s is about four
        // frames at 60 frames a second.
        Assert.InRange(f.Now - start, 2.18, 2.25);
        Assert.True(f.Runner.Logged("Game Over Animation Complete"));
        Assert.True(f.Screen.scorescreencanvas!.GameObject.ActiveSelf);
        Assert.Single(f.Platform.SubmittedScores);
    }

    [Theory]
    [InlineData("time over")]
    [InlineData("no strikers")]
    public void The_board_stays_dimmed_from_the_ending_banner_into_the_results(string ending)
    {
        using var f = new ResultsFixture(ChestRetired);
        var timer = f.Timer;
        var panel = ending == "time over" ? timer.TimeOverPanel! : timer.GameOverPanel!;
        if (ending == "time over") timer.TimeOverAnimation(); else timer.GameOverAnimation();
        var results = f.Screen.FakeBGCanvas!;
        // An inactive layer counts as 0 whatever alpha it still holds, because it draws nothing.
        float Shade(Engine.UI.FadingGroup g) => g.GameObject.ActiveInHierarchy ? g.Alpha : 0f;
        // Once the backdrop is up (0.4 s), some dimming layer covers the board at every frame.
        f.Runner.RunSeconds(0.45f);
        // Keeps the weakest moment of the hand-over. Each frame takes the darker of the two
        // layers: 0.3 and 0.95 count as 0.95, while a frame with both at 0.5 brings the minimum to
        // 0.5 and fails the range below.
        float least = 1f;
        // Runs from 0.45 s to about 3.45 s after the ending, which spans the opening of the
        // results at about 2.2 s.
        for (double t0 = f.Now; f.Now - t0 < 3.0;)
        {
            f.Runner.Step();
            least = MathF.Min(least, MathF.Max(Shade(panel), Shade(results)));
        }
        Assert.True(f.Screen.IsShown);
        Assert.InRange(least, 0.9f, 1f);
        // By the end the banner's panel is switched off, so the results backdrop alone must hold
        // the full dimming.
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(1f, results.Alpha);
    }

    [Fact]
    public void The_chest_tip_the_track_opens_leaves_the_scores_readable_and_the_gift_badge_opens_its_own_tip()
    {
        // A chest index of 1 with the track not retired keeps the chest step in the reveal, and
        // that step opens the tip without a tap.
        using var f = new ResultsFixture(store => store.SetInt(PlayerDataKeys.CurrentChestIndex, 1));
        var s = f.Screen;
        f.EndMatch(300, 20f, 2);
        // Inactive objects are searched too, and Single throws unless exactly one handler has this
        // name.
        var chestTip = s.Scene.FindAll<TipButtonHandler>(includeInactive: true).Single(t => t.GameObject.Name == "Full Chest");
        Assert.True(f.Runner.RunUntil(() => chestTip.detailsPanel!.ActiveSelf, 9f));
        // Lets the pop finish, so that the rectangle measured next has its full size.
        f.Runner.RunSeconds(0.3f);
        var tipRect = Engine.UI.UIGeometry.ScreenRect(chestTip.detailsPanel!.RectTransform!);
        foreach (var covered in new Engine.Core.Transform[] { s.finaltextcanvas!.Transform, s.besttoday!, s.bestalltime! })
        {
            var r = Engine.UI.UIGeometry.ScreenRect((Engine.Core.RectTransform)covered);
            // Two rectangles overlap when they cross on both axes. The comparisons are strict, so
            // edges that merely touch do not count: a tip ending at x = 300 beside a label
            // starting at 300 passes.
            bool overlaps = tipRect.X < r.X + r.Width && r.X < tipRect.X + tipRect.Width && tipRect.Y < r.Y + r.Height && r.Y < tipRect.Y + tipRect.Height;
            Assert.False(overlaps, $"the chest tip covers {covered.GameObject.Name}");
        }

        var gift = s.Scene.FindAll<TipButtonHandler>(includeInactive: true).Single(t => t.GameObject.Name == "Features");
        f.Click(gift);
        Assert.True(gift.detailsPanel!.ActiveSelf);
        Assert.Equal(Scenes.MatchTips.FeaturesTipText, gift.detailsPanel.GetComponentInChildren<Engine.UI.Label>()!.Text);
        // Pressing the badge is also a press outside the chest tip, which closes it.
        Assert.False(chestTip.detailsPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 4.5)]
    [InlineData(false, 8.0)]
    public void The_reveal_keeps_its_timings(bool chestRetired, double buttonsAt)
    {
        // A retired track shows the buttons right after the best scores; a partial chest step 3.5 s later.
        using var f = new ResultsFixture(store =>
        {
            if (chestRetired) ChestRetired(store);
            else store.SetInt(PlayerDataKeys.CurrentChestIndex, 1);
        });
        var s = f.Screen;
        // Taken before EndMatch, so the times below count from the moment the results open.
        double t0 = f.Now;
        double? row1 = null, row2 = null, row3 = null, finalBlock = null, finalCountStart = null, finalPop = null,
            bestStart = null, buttons = null;
        string finalText = 2345.ToString("N0", CultureInfo.CurrentCulture);
        // 1545 + 50 whole seconds at 10 + 3 strikers at 100 = 2345.
        f.EndMatch(1545, 50.4f, 3);
        Assert.Equal(2345, s.FinalScore);
        // Runs past the latest expected step at 8.0 s, so one loop serves both cases.
        while (f.Now - t0 < 9.5)
        {
            f.Runner.Step();
            double t = f.Now - t0;
            // Each variable stays null until its condition first holds, then ??= keeps that first
            // time and ignores later frames.
            row1 ??= s.basescoretext!.Color.A > 0 ? t : null;
            row2 ??= s.roundsscoretext!.Color.A > 0 ? t : null;
            row3 ??= s.timesscoretext!.Color.A > 0 ? t : null;
            finalBlock ??= s.finaltextcanvas!.Alpha > 0 ? t : null;
            // The labels start at "0", so the first different text marks the start of the
            // count-up.
            finalCountStart ??= s.Finalsscoretext!.Text != "0" ? t : null;
            // The margin over 1 keeps rounding in the scale from being taken for the pop.
            finalPop ??= s.Finalsscoretext!.Transform.LocalScale.X > 1.001f ? t : null;
            bestStart ??= s.BestDailyscoretext!.Text != "0" ? t : null;
            buttons ??= s.SubmitButton!.Transform.LocalScale.X > 0 ? t : null;
        }
        // Every step is chained to the one before, so each may land a frame or two either side.
        void At(double expected, double? actual) => Assert.InRange(actual!.Value, expected - 2.0 / 60, expected + 5.0 / 60);
        // At 60 frames a second the allowed window here is about 0.367 to 0.483 s. A step that did
        // not happen leaves null, and reading its Value throws.
        At(0.4, row1);
        At(0.7, row2);
        At(1.0, row3);
        At(1.8, finalBlock);
        At(2.2, finalCountStart);
        // The count-up lasts 1.4 s; the pop follows it.
        At(3.6, finalPop);
        At(4.5, bestStart);
        At(buttonsAt, buttons);
        Assert.Equal(finalText, s.Finalsscoretext!.Text);
        Assert.Equal(finalText, s.BestDailyscoretext!.Text);
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.ScorelaunchCount));
        Assert.Equal(chestRetired, !s.chestobj!.ActiveSelf);
    }

    [Fact]
    public void Todays_best_starts_again_on_a_new_day_and_the_all_time_best_stays()
    {
        using var f = new ResultsFixture(ChestRetired);
        string N(int v) => v.ToString("N0", CultureInfo.CurrentCulture);

        // Day one: the first score is both bests.
        f.EndMatch(500, 0, 0);
        // The best scores start counting at 4.5 s, so by 5.5 s their labels have settled.
        f.Runner.RunSeconds(5.5f);
        Assert.Equal((500, 500), (f.Screen.bestScoreToday, f.Screen.bestScoreAllTime));
        Assert.True(f.Screen.newtoday!.ActiveSelf && f.Screen.newalltime!.ActiveSelf);
        Assert.Equal((500, 500), (f.Host.Store.GetInt(PlayerDataKeys.BestScoreToday), f.Host.Store.GetInt(PlayerDataKeys.BestScoreAllTime)));

        // Same day, a lower score: no badge, the labels count to the stored bests.
        f.NextMatch();
        f.EndMatch(300, 0, 0);
        f.Runner.RunSeconds(5.5f);
        Assert.False(f.Screen.newtoday!.ActiveSelf || f.Screen.newalltime!.ActiveSelf);
        Assert.Equal((N(500), N(500)), (f.Screen.BestDailyscoretext!.Text, f.Screen.bestAlltimescoretext!.Text));

        // The next day the match scene starts with today's best at 0: 300 is a new daily best only.
        f.Runner.MoveClock(TimeSpan.FromDays(1));
        // The next match loads on the same host, so the store and the moved clock carry over and
        // the day is compared as the scene starts.
        f.NextMatch();
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.BestScoreToday));
        // The saved date moves on with the reset; otherwise another match on the same day would
        // clear the daily best again.
        Assert.True(DateTimeText.TryReadGeneral(f.Host.Store, PlayerDataKeys.LastSavedDate, out var saved));
        Assert.Equal(f.Runner.Clock.Now.Date, saved.Date);
        f.EndMatch(300, 0, 0);
        f.Runner.RunSeconds(5.5f);
        Assert.True(f.Screen.newtoday!.ActiveSelf);
        Assert.False(f.Screen.newalltime!.ActiveSelf);
        Assert.Equal((300, 500), (f.Host.Store.GetInt(PlayerDataKeys.BestScoreToday), f.Host.Store.GetInt(PlayerDataKeys.BestScoreAllTime)));
        Assert.Equal((N(300), N(500)), (f.Screen.BestDailyscoretext!.Text, f.Screen.bestAlltimescoretext!.Text));

        // Equal to today's best is not a new best.
        f.NextMatch();
        f.EndMatch(300, 0, 0);
        f.Runner.RunSeconds(5.5f);
        Assert.False(f.Screen.newtoday!.ActiveSelf);
    }

    [Fact]
    public void With_no_saved_date_todays_best_is_reset_and_written_when_the_match_starts()
    {
        // 900 is stored without a date, so nothing shows that it was scored today. The fixture has
        // already stepped the scene once, so the reset is visible straight away.
        using var f = new ResultsFixture(store => store.SetInt(PlayerDataKeys.BestScoreToday, 900));
        Assert.Equal(0, f.Screen.bestScoreToday);
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.BestScoreToday));
        Assert.True(f.Host.Store.HasKey(PlayerDataKeys.LastSavedDate));
    }

    [Fact]
    public void A_failed_submission_is_retried_every_2_s_and_the_exit_buttons_wait_for_the_platform()
    {
        using var f = new ResultsFixture(ChestRetired);
        // Far more failures than the run can use up, so each attempt fails until the count is set
        // back to 0.
        f.Platform.FailNextSubmissions = 1000;
        double t0 = f.Now;
        // 800 + 10 whole seconds at 10 + 2 strikers at 100 = 1100.
        f.EndMatch(800, 10.2f, 2);
        Assert.Equal(1100, f.Screen.FinalScore);
        // 5.2 s lies after the buttons appear and after the third attempt at 4 s, but before the
        // fourth at 6 s.
        f.Runner.RunSeconds(5.2f);

        // The buttons are out but cannot be pressed.
        var submit = f.Screen.SubmitButton!;
        Assert.Equal(1f, submit.Transform.LocalScale.X, 3);
        Assert.False(f.Pressable(submit) || f.Pressable(f.Screen.ViewButton!));
        f.Click(submit);
        // The click landed on a visible button, yet the platform was not asked to take the player
        // back.
        Assert.Equal(0, f.Platform.Returns);

        // An attempt at 0, 2 and 4 s, each failure shown on the platform's own results.
        Assert.Equal(3, f.Platform.SubmittedScores.Count);
        Assert.All(f.Platform.SubmittedScores, s => Assert.Equal("1100", s));
        Assert.Equal(new[] { 1100, 1100, 1100 }, f.Platform.ShownResults);
        Assert.Equal(3, f.Runner.LogEntries.Count(e => e.Level == LogLevel.Warning && e.Message == "Fail: offline"));
        Assert.Equal(3, f.Screen.SubmitAttempts);

        // The platform comes back: the next attempt (at 6 s) succeeds and the buttons work.
        f.Platform.FailNextSubmissions = 0;
        Assert.True(f.Runner.RunUntil(() => f.Screen.ScoreConfirmed, 3f));
        Assert.InRange(f.Now - t0, 6.0, 6.1);
        Assert.Equal(4, f.Platform.SubmittedScores.Count);
        // Still three: the platform's own results are shown for failures and not for the success.
        Assert.Equal(3, f.Platform.ShownResults.Count);
        Assert.True(f.Runner.Logged("Success"));
        Assert.Equal(1, f.Platform.ReplaysEnded);
        Assert.True(f.Pressable(submit) && f.Pressable(f.Screen.ViewButton!));
        // Longer than the 2 s retry interval, so a retry still running after the success would
        // show as a fifth submission.
        f.Runner.RunSeconds(2.5f);
        Assert.Equal(4, f.Platform.SubmittedScores.Count);

        f.Click(submit);
        Assert.Equal(1, f.Platform.Returns);
    }

    [Fact]
    public void The_progress_button_opens_the_progression_scene()
    {
        using var f = new ResultsFixture(ChestRetired);
        bool built = false;
        f.Host.Scenes.Register(SceneManager.ProgressionRoom, "progression", _ => built = true);
        f.EndMatch(100, 0, 0);
        // Waits for the button to fade in fully before clicking it, with room for the whole
        // reveal.
        Assert.True(f.Runner.RunUntil(() => f.Screen.ViewButton!.Alpha >= 1f, 8f));
        f.Click(f.Screen.ViewButton!);
        Assert.True(f.Runner.RunUntil(() => built, 1f));
        Assert.Equal(SceneManager.ProgressionRoom, f.Host.Scenes.Active.BuildIndex);
    }
}
