/*
 * Tests the local reminders that a Notification component schedules when it starts. Host puts a
 * recording service into a headless runner, and Start loads a scene with the component and runs
 * one step, after which the service holds the result. Each start first cancels what is pending and
 * then schedules five reminders in a fixed order, which the tests rely on when they pick them by
 * index. Delays are measured from the runner's simulated clock, and the seeded runner keeps the
 * random choices repeatable.
 */
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Retention;

namespace Pocketfall.Game.Tests.Shell;

public sealed class NotificationTests
{
    /// <summary>
    /// The service is registered before a component exists, so that its start finds it. The caller
    /// disposes the runner.
    /// </summary>
    private static (HeadlessRunner runner, RecordingNotifications service) Host()
    {
        var runner = new HeadlessRunner(seed: 7);
        var service = new RecordingNotifications();
        runner.Host.Services.Set<ILocalNotifications>(service);
        return (runner, service);
    }

    /// <summary>
    /// The configure callback runs while the component is being added, so the delay ranges are set
    /// before the step in which it schedules.
    /// </summary>
    private static Notification Start(HeadlessRunner runner, Action<Notification>? configure = null)
    {
        Notification? made = null;
        runner.Load(s => made = s.CreateObject("Notification").AddComponent<Notification>(n => configure?.Invoke(n)));
        runner.Step();
        return made!;
    }

    [Fact]
    public void One_start_cancels_everything_then_schedules_the_five_reminders_at_their_delays()
    {
        var (runner, service) = Host();
        using var _ = runner;
        // Something of another channel is pending from before: it goes too.
        service.Schedule(new LocalNotification("⏱️ Match Is Still Active", "x", runner.Clock.Now.AddMinutes(3), null, "time_channel"));
        // Read before the start. The exact comparisons below hold only if the fire times are
        // worked out before the clock moves on.
        var now = runner.Clock.Now;
        // The fields ending in "_days" are counted in hours as well: 24 to 72 here means one to
        // three days.
        var n = Start(runner, c => { c.protip1_min_hours = 3; c.protip1_max_hours = 6; c.protip2_min_days = 24; c.protip2_max_days = 72; c.protip3_min_days = 100; c.protip3_max_days = 100; });

        Assert.Equal(1, service.CancelCount);
        // Six were scheduled in all, so five left means that the older one was cancelled before
        // the new ones were added and not after.
        Assert.Equal(5, service.Scheduled.Count);
        Assert.All(service.Scheduled, s =>
        {
            Assert.Equal("default_channel", s.Channel);
            Assert.Equal("icon_0", s.SmallIcon);
            Assert.Equal("icon_1", s.LargeIcon);
        });
        var (d30, tip1, tip2, tip3, d7) = (service.Scheduled[0], service.Scheduled[1], service.Scheduled[2], service.Scheduled[3], service.Scheduled[4]);

        // The first reminder fires once, after 29 days. The last one first fires after 5 days and
        // then repeats every 7.
        Assert.Equal(now.AddDays(29), d30.FireTime);
        Assert.Equal(TimeSpan.Zero, d30.RepeatInterval);
        Assert.Equal(now.AddDays(5), d7.FireTime);
        Assert.Equal(TimeSpan.FromDays(7), d7.RepeatInterval);
        Assert.Contains(d30.Title, n.ComeBackTitles);
        Assert.Contains(d7.Text, n.ComeBackBodies);

        // The tips' ranges are hours, upper bound excluded; equal bounds give the lower one.
        double Hours(LocalNotification x) => (x.FireTime - now).TotalHours;
        // From 3 up to but not including 6 leaves 3, 4 or 5 hours.
        Assert.InRange(Hours(tip1), 3, 5);
        Assert.InRange(Hours(tip2), 24, 71);
        Assert.Equal(100, Hours(tip3));
        foreach (var tip in new[] { tip1, tip2, tip3 })
        {
            Assert.Equal(TimeSpan.Zero, tip.RepeatInterval);
            Assert.Contains(tip.Title, n.TipTitles);
            Assert.Contains(tip.Text, n.TipBodies);
            // A delay equal to its own floor is a whole number of hours.
            Assert.Equal(Math.Floor(Hours(tip)), Hours(tip));
        }
    }

    [Fact]
    public void Over_many_starts_the_tip_delay_covers_its_whole_range_and_titles_and_texts_are_drawn_independently()
    {
        var (runner, service) = Host();
        using var _ = runner;
        var delays = new HashSet<double>();
        var pairs = new HashSet<(string, string)>();
        for (int i = 0; i < 200; i++)
        {
            // Read anew in each round, since every start moves the clock on.
            var now = runner.Clock.Now;
            Start(runner, c => { c.protip2_min_days = 24; c.protip2_max_days = 30; });
            Assert.Equal(5, service.Scheduled.Count); // the earlier five were cancelled first
            var tip2 = service.Scheduled[2];
            delays.Add((tip2.FireTime - now).TotalHours);
            pairs.Add((tip2.Title, tip2.Text));
        }
        // Six whole hours from 24 to 29. A 30 would mean that the upper bound was included.
        Assert.Equal(new HashSet<double> { 24, 25, 26, 27, 28, 29 }, delays);
        // Eleven titles and eleven texts make 121 possible pairs. One shared index could give 11
        // at most, so more than 40 rules that out.
        Assert.True(pairs.Count > 40, $"only {pairs.Count} title/text pairs: titles and texts are not drawn independently");
    }

    [Fact]
    public void The_texts_are_the_eleven_of_each_list_with_their_emoji_and_typographic_marks()
    {
        var (runner, _) = Host();
        using var __ = runner;
        var n = Start(runner);
        foreach (var list in new[] { n.TipTitles, n.TipBodies, n.ComeBackTitles, n.ComeBackBodies })
        {
            Assert.Equal(11, list.Count);
            Assert.Equal(11, list.Distinct().Count());
        }
        Assert.Equal("🎯 Carrom Tip 🎯", n.TipTitles[0]);
        Assert.Equal("Strike Fast, Win Big! 💥", n.ComeBackTitles[10]);
        Assert.Contains("\u23F1\uFE0F", n.TipBodies[4]);            // the stopwatch with its variation selector
        Assert.Contains("\U0001F396\uFE0F", n.ComeBackBodies[8]);   // the medal likewise
        Assert.Contains("Don’t rush—precision", n.TipBodies[3]);
        Assert.StartsWith("You’re just one perfect shot", n.ComeBackBodies[0]);
    }
}
