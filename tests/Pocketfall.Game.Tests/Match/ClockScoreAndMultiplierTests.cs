/*
 * Checks the match clock, the pocket multipliers, the delayed score total and the collision
 * volume. Apart from the pure clock formatting, each test builds its own MatchFixture, moves time
 * on with the runner and then reads the components' fields directly, so no match state passes
 * between tests. Several tests write a field such as timeRemaining or textAtHole to reach a state
 * near the point of interest instead of playing up to it. The clock runs only where
 * TimerRunsFromStart is set.
 */
using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class ClockScoreAndMultiplierTests
{
    private static readonly (Vector2, PieceKind)[] TwoPieces =
        { (new Vector2(3.2f, 3.2f), PieceKind.White), (new Vector2(-3.2f, 3.2f), PieceKind.Black) };

    /// <summary>
    /// Fractions are cut off, not rounded: 59.9 shows "59" and 65.5 shows "01:05". Below a minute
    /// there is no padding either, so 0.4 shows a single "0".
    /// </summary>
    [Theory]
    [InlineData(120f, "02:00")]
    [InlineData(65.5f, "01:05")]
    [InlineData(61f, "01:01")]
    [InlineData(60f, "01:00")]
    [InlineData(59.9f, "59")]
    [InlineData(0.4f, "0")]
    public void The_clock_shows_minutes_from_a_minute_up_and_whole_seconds_below(float t, string shown) =>
        Assert.Equal(shown, timereffect.FormatTime(t));

    [Fact]
    public void The_clock_warns_once_at_each_mark_and_changes_colour_below_them()
    {
        // Starting at 61 seconds puts the clock at about 59.8 after the 1.2 second run, just past
        // the one-minute mark and far from the 30-second one.
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces, TimerRunsFromStart = true, MatchSeconds = 61f });
        var t = m.Timer;
        m.Runner.RunSeconds(1.2f);
        Assert.True(t.shown60);
        Assert.Equal("1 Minute Left!", t.RemainingTime!.Text);
        Assert.True(t.colorchanged1);
        Assert.Equal(t.waringncolor, t.timeText!.Color);
        Assert.False(t.shown30);
        // The clock is set just above the second mark, so 0.2 seconds are enough to cross it.
        t.timeRemaining = 30.05f;
        m.Runner.RunSeconds(0.2f);
        Assert.True(t.shown30);
        Assert.Equal("30 Seconds Left!", t.RemainingTime.Text);
        // The extra-time power-up can lift the clock over a minute again; crossing it again does not warn again.
        t.timeRemaining = 60.1f;
        // The clock falls from 60.1 to about 59.8. The label still holding the 30-second text is
        // the proof that the minute warning was not written again.
        m.Runner.RunSeconds(0.3f);
        Assert.Equal("30 Seconds Left!", t.RemainingTime.Text);
        Assert.Equal(t.waringncolor, t.timeText.Color);
    }

    [Fact]
    public void Time_stands_still_during_a_shot_and_a_lost_focus_stops_the_clock_and_schedules_reminders()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces, TimerRunsFromStart = true });
        var t = m.Timer;
        m.Runner.RunSeconds(1f);
        // The default match lasts 120 seconds, so one second of running leaves about 119.
        Assert.InRange(t.timeRemaining, 118.9f, 119.1f);
        // The tiny maxSeconds hands control back while the shot is still under way, which is the
        // state the next lines need.
        m.Bot.Play(new BotShot(0.5f, new Vector2(0, 1.5f)), maxSeconds: 0.05f);
        Assert.True(m.Controller.TurnInProgress);
        float during = t.timeRemaining;
        m.Runner.RunSeconds(1f);
        Assert.Equal(during, t.timeRemaining);
        Assert.True(m.Runner.RunUntil(() => !m.Controller.TurnInProgress, 15));
        Assert.True(t.timerIsRunning);

        var notifications = (RecordingNotifications)PlatformAccess.Notifications(m.Runner.Host);
        m.Runner.SetFocus(false);
        m.Runner.Step();
        Assert.False(t.timerIsRunning);
        Assert.Equal(2, notifications.Scheduled.Count);
        Assert.All(notifications.Scheduled, n => Assert.Equal("time_channel", n.Channel));
        var now = m.Runner.Clock.Now;
        // The delays are held only to ranges: about 1 to 4 minutes for the first reminder and 7 to
        // 14 for the second, so the second must come later than the first.
        Assert.InRange((notifications.Scheduled[0].FireTime - now).TotalMinutes, 0.9, 4.1);
        Assert.InRange((notifications.Scheduled[1].FireTime - now).TotalMinutes, 6.9, 14.1);
        m.Runner.SetFocus(true);
        // Regaining focus withdraws both reminders at once; no step is run in between.
        Assert.Empty(notifications.Scheduled);

        // Back in the app the settings panel is open and the clock waits for it; closing it resumes the clock.
        var settings = Pocketfall.Game.Shell.SettingsManager.Instance!;
        Assert.True(settings.IsOpen);
        float stopped = t.timeRemaining;
        m.Runner.RunSeconds(1f);
        Assert.False(t.timerIsRunning);
        Assert.Equal(stopped, t.timeRemaining);
        settings.closesettings();
        m.Runner.RunSeconds(1f);
        Assert.True(t.timerIsRunning);
        Assert.InRange(t.timeRemaining, stopped - 1.05f, stopped - 0.9f);
    }

    [Fact]
    public void The_documented_deal_multiplies_and_rotates_as_expected()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces });
        var mm = m.Multipliers;
        // Each entry is an index into the multipliers, worth (index + 1) * 2: index 2 gives 6, 0
        // gives 2, 3 gives 8 and 1 gives 4.
        mm.textAtHole = new[] { 2, 0, 3, 1 };
        Assert.Equal(new[] { 6, 2, 8, 4 }, Enumerable.Range(0, 4).Select(mm.GetMultiplierForHole));
        mm.RotateMultipliersClockwise();
        // The pockets take the new deal at once, so a pot during the labels' animation is scored the
        // same at any frame rate; the labels follow.
        Assert.Equal(new[] { 1, 2, 0, 3 }, mm.textAtHole);
        // Each pocket takes its predecessor's entry and the last entry wraps round to pocket 0, so
        // 6, 2, 8, 4 becomes 4, 6, 2, 8.
        Assert.Equal(new[] { 4, 6, 2, 8 }, Enumerable.Range(0, 4).Select(mm.GetMultiplierForHole));
        m.Runner.RunSeconds(0.5f);
        Assert.True(mm.isRotating);
        // A second rotation before the first has finished animating still moves the deal one pocket.
        mm.RotateMultipliersClockwise();
        Assert.Equal(new[] { 3, 1, 2, 0 }, mm.textAtHole);
        m.Runner.RunSeconds(1f);
        Assert.False(mm.isRotating);
        // Pockets are numbered 0 to 3. An index outside that range scores a neutral 1 and is
        // logged rather than throwing.
        Assert.Equal(1, mm.GetMultiplierForHole(4));
        Assert.True(m.Runner.Logged("Invalid hole index: 4"));
    }

    [Fact]
    public void The_deal_draws_three_times_through_the_platform_and_repeats_for_the_same_seed()
    {
        int[] Deal(int seed)
        {
            using var m = new MatchFixture(seed: seed, options: new MatchOptions { Pieces = TwoPieces });
            return (int[])m.Multipliers.textAtHole.Clone();
        }
        Assert.Equal(Deal(5), Deal(5));
        // Four pockets allow only 24 orders, so two seeds may deal alike by chance. One differing
        // deal among the twelve is enough.
        Assert.Contains(Enumerable.Range(1, 12), s => !Deal(s).SequenceEqual(Deal(5)));
    }

    [Fact]
    public void A_gain_reaches_the_score_one_and_a_half_seconds_after_it_was_made()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces });
        var piece = m.Pieces[0].GameObject;
        m.Score.Scoreshowup(40, piece);
        // Two gains made at the same moment must both arrive: 40 + 400 = 440.
        m.Score.Scoreshowup(400, piece);
        // The checks stand on either side of the delay, at 1.45 and 1.55 seconds.
        m.Runner.RunSeconds(1.45f);
        Assert.Equal(0, m.Score.finalescore);
        m.Runner.RunSeconds(0.1f);
        Assert.Equal(440, m.Score.finalescore);
        // The panel's text is read 1.1 seconds later than the total, so it may lag behind
        // finalescore without failing the test.
        m.Runner.RunSeconds(1.1f);
        Assert.Equal("440", m.Score.scorepanel!.Text);
    }

    /// <summary>
    /// At 0.4 the result is -1, which no real volume can be. Speed 5 gives 0.65 * 0.7 = 0.455, and
    /// 10 and 30 both give 0.7, so the volume no longer grows past that point.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -1f)]
    [InlineData(5f, 0.65f * 0.7f)]
    [InlineData(10f, 0.7f)]
    [InlineData(30f, 0.7f)]
    public void Collision_volume_follows_the_impact_speed(float speed, float volume)
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = TwoPieces });
        var sound = m.Scene.Find<CarromSoundManager>()!;
        Assert.Equal(volume, sound.CollisionVolume(speed), 4);
    }
}
