/*
 * Tests reminders from scheduling to display, cancelling and storage. A real private session bus
 * with a recording listener stands in for the desktop, while a manual clock decides when a
 * reminder is due. The service works in the background, so tests wait with Eventually for calls on
 * the bus and use Flush before relying on files or logs. Other tests cover a missing bus,
 * reminders left to user timers, an unreadable file and snapshots written out of order.
 */
using System.Text.Json;
using Pocketfall.Desktop.Platform;
using Pocketfall.Desktop.Tests.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Retention;

namespace Pocketfall.Desktop.Tests.Platform;

public sealed class NotificationServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// This clock moves only through Advance, while the service polls in real time. Tests therefore
    /// jump hours ahead and then wait a few real milliseconds for the next poll.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly Log _log = new();
    private readonly MemoryLogSink _logged = new();

    public NotificationServiceTests() => _log.AddSink(_logged);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// With timers left null the service shows due reminders itself. The 50 ms poll keeps the real
    /// waiting short.
    /// </summary>
    private FreedesktopNotifications Service(string? bus, IUserTimers? timers = null) =>
        new(_log, _folder.Path, _clock, bus, timers, pollInterval: TimeSpan.FromMilliseconds(50));

    /// <summary>
    /// Polls every 20 ms and returns false at the deadline instead of throwing, so the caller's
    /// assertion reports the failure. The condition is tested before the time, so it runs at least
    /// once even with a limit of zero.
    /// </summary>
    private static bool Eventually(Func<bool> condition, int ms = 10000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    [Fact]
    public void A_due_reminder_reaches_the_notification_service_with_its_title_text_and_icons_and_cancel_all_closes_it()
    {
        // Disposal runs in reverse order of declaration: first the service, then the listener,
        // then the bus, so the service shuts down while its bus still exists.
        using var bus = new PrivateSessionBus();
        using var listener = NotificationListener.Start(bus.Address);
        using var service = Service(bus.Address);

        // A fire time equal to the clock's present is already due, so this reminder appears at
        // once, while the next one is three hours away and must stay pending.
        service.Schedule(new LocalNotification("🎯 Carrom Tip 🎯", "Don’t rush—precision ⏱️", _clock.Now, TimeSpan.Zero, "default_channel"));
        service.Schedule(new LocalNotification("Later", "not yet", _clock.Now.AddHours(3), TimeSpan.Zero, "default_channel"));
        Assert.True(Eventually(() => listener.Notified.Count == 1));
        var shown = listener.Notified[0];
        Assert.Equal(("Pocketfall", "🎯 Carrom Tip 🎯", "Don’t rush—precision ⏱️"), (shown.App, shown.Summary, shown.Body));
        Assert.Equal(service.IconPath("icon_0"), shown.Icon);
        // The small icon travels as a plain path in the icon argument, the large one as a file URI
        // in the image-path hint.
        Assert.Equal(new Uri(service.IconPath("icon_1")).AbsoluteUri, shown.Hints["image-path"]);
        Assert.Equal("x-pocketfall.default_channel", shown.Hints["category"]);
        foreach (var icon in new[] { "icon_0", "icon_1" })
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(service.IconPath(icon))[..4]);
        // The listener records a call before replying, so the service may learn the notification's
        // id slightly later than the listener's list grows. This wait closes that gap before
        // CancelAll, which needs the id.
        Assert.True(Eventually(() => service.Shown.Count == 1));
        Assert.Single(service.Pending);

        service.CancelAll();
        Assert.True(Eventually(() => listener.Closed.Count == 1));
        Assert.Equal(shown.Id, listener.Closed[0]);
        Assert.Empty(service.Pending);
        // The schedule file is written in the background; without the flush the test could read
        // the state from before the cancel.
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        using (var file = JsonDocument.Parse(File.ReadAllText(service.ScheduleFile)))
        {
            Assert.Equal(0, file.RootElement.GetProperty("Pending").GetArrayLength());
        }
        // Four hours passes the three-hour fire time of "Later". The 300 ms sleep spans about six
        // polls, enough for a reminder that had survived the cancel to appear.
        _clock.Advance(TimeSpan.FromHours(4));
        Thread.Sleep(300);
        Assert.Single(listener.Notified);
    }

    [Fact]
    public void The_menus_five_reminders_are_kept_in_the_data_folder_and_shown_when_due_the_weekly_one_moving_on_a_week()
    {
        using var bus = new PrivateSessionBus();
        using var listener = NotificationListener.Start(bus.Address);
        using var runner = new HeadlessRunner(seed: 5, dataFolder: _folder.Path);
        // The service shares the runner's clock and log, so the Notification component and the
        // service agree on what is due.
        var service = new FreedesktopNotifications(runner.Host.Log, _folder.Path, runner.Clock, bus.Address, pollInterval: TimeSpan.FromMilliseconds(50));
        using var _ = service;
        // The service has to be registered before the scene loads, so that the component schedules
        // its reminders with it.
        runner.Host.Services.Set<ILocalNotifications>(service);
        var start = runner.Clock.Now;
        runner.Load(s => s.CreateObject("Notification").AddComponent<Notification>());
        runner.Step();

        // The list keeps a known order: the 29-day reminder is at index 0 and the weekly one at
        // index 4, which the Take and Skip calls below rely on.
        var pending = service.Pending;
        Assert.Equal(5, pending.Count);
        Assert.Equal(start.AddDays(29), pending[0].Fire, TimeSpan.FromSeconds(1));
        Assert.Equal(start.AddDays(5), pending[4].Fire, TimeSpan.FromSeconds(1));
        Assert.Equal(7 * 24 * 3600, pending[4].RepeatSeconds);
        Assert.All(pending.Take(4), p => Assert.Equal(0, p.RepeatSeconds));
        // What is on disk reads back the same, fire times included.
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        // A second schedule object on the same folder has only the file to go by, so equal titles
        // and times prove that the write was complete.
        var reread = new NotificationSchedule(_folder.Path, runner.Host.Log);
        reread.Load();
        Assert.Equal(pending.Select(p => (p.Title, p.Fire)), reread.Pending.Select(p => (p.Title, p.Fire)));

        // Five days and a bit later the three tips and the weekly reminder have been shown; the month one waits.
        runner.Clock.Advance(TimeSpan.FromDays(5) + TimeSpan.FromMinutes(1));
        Assert.True(Eventually(() => listener.Notified.Count == 4));
        // Both sides are sorted because reminders that fall due in the same jump have no promised
        // order of arrival.
        Assert.Equal(pending.Skip(1).Select(p => p.Title).OrderBy(t => t), listener.Notified.Select(n => n.Summary).OrderBy(t => t));
        var left = service.Pending;
        // The 29-day reminder has not fired, and the weekly one stays after being shown, moved
        // from day 5 to day 12.
        Assert.Equal(2, left.Count);
        Assert.Equal(start.AddDays(12), left.Single(p => p.RepeatSeconds > 0).Fire, TimeSpan.FromSeconds(1));

        // The next start cancels them all and schedules five again.
        runner.Load(s => s.CreateObject("Notification").AddComponent<Notification>());
        runner.Step();
        Assert.Equal(5, service.Pending.Count);
        // The four reminders already on screen are closed as well; cancelling covers more than
        // those still pending.
        Assert.True(Eventually(() => listener.Closed.Count == 4));
    }

    [Fact]
    public void Without_a_session_bus_nothing_fails_it_warns_once_and_keeps_the_schedule()
    {
        using var service = Service("unix:path=" + _folder.File("no-bus-here"));
        service.Schedule(new LocalNotification("One", "a", _clock.Now, TimeSpan.Zero, "default_channel"));
        service.Schedule(new LocalNotification("Two", "b", _clock.Now, TimeSpan.Zero, "time_channel"));
        service.Schedule(new LocalNotification("Three", "c", _clock.Now.AddDays(1), TimeSpan.Zero, "default_channel"));
        // Flushing before the cancel makes sure that the two due reminders were attempted;
        // otherwise CancelAll could remove them first and no warning would be logged.
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        service.CancelAll();
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        // Two reminders fail to reach the bus, but the missing bus is warned about once. The
        // second one still leaves its own "not shown" entry in the log.
        Assert.Single(_logged.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("No session bus", StringComparison.Ordinal));
        Assert.True(_logged.Contains("Notification due (not shown, no session bus): Two"));
        Assert.Empty(service.Pending);
    }

    /// <summary>
    /// Accepts any reminder and starts nothing real. It records the titles passed to Start and the
    /// unit names passed to Stop.
    /// </summary>
    private sealed class FakeTimers : IUserTimers
    {
        public bool Available => true;
        public List<string> Started { get; } = new();
        public List<string> Stopped { get; } = new();

        public string? Start(PendingNotification notification, DateTime now, string smallIconPath, string largeIconPath)
        {
            Started.Add(notification.Title);
            // The returned name is the handle by which the service later stops the timer, so it
            // has to be unique per reminder.
            return "pocketfall-reminder-" + notification.Id;
        }

        public void Stop(IReadOnlyCollection<string> units) => Stopped.AddRange(units);
    }

    [Fact]
    public void With_user_timers_a_reminder_is_left_to_its_timer_and_cancel_all_stops_the_timers()
    {
        using var bus = new PrivateSessionBus();
        using var listener = NotificationListener.Start(bus.Address);
        var timers = new FakeTimers();
        using var service = Service(bus.Address, timers);
        // Due after 30 seconds, and the clock then moves 60, so the service would show it itself
        // if it did not leave it to the timer.
        service.Schedule(new LocalNotification("Weekly", "w", _clock.Now.AddSeconds(30), TimeSpan.FromDays(7), "default_channel"));
        _clock.Advance(TimeSpan.FromMinutes(1));
        Thread.Sleep(300);
        Assert.Empty(listener.Notified); // the timer shows it, not the game as well
        Assert.Equal(new[] { "Weekly" }, timers.Started);

        service.CancelAll();
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(service.Pending);
        // The id inside the unit name is made by the service, so only the prefix can be compared.
        // It shows that Stop received what Start had returned.
        Assert.StartsWith("pocketfall-reminder-", Assert.Single(timers.Stopped));

        // The timer's own command: one argument per value, the delay and the repeat in seconds, no shell.
        var entry = new PendingNotification { Id = "x", Title = "A $(title); rm -rf ~", Text = "-1 text", Fire = _clock.Now.AddMinutes(2), RepeatSeconds = 604800, Channel = "default_channel" };
        var args = SystemdUserTimers.Arguments("pocketfall-reminder-x", entry, _clock.Now, "/d/icon_0.png", "/d/icon_1.png");
        // The delay is the fire time minus the given present, two minutes or 120 seconds, and the
        // repeat of 604800 seconds is one week.
        Assert.Contains("--on-active=120s", args);
        Assert.Contains("--on-unit-active=604800s", args);
        int call = args.IndexOf("call");
        Assert.Equal("--", args[call - 1]); // texts that look like options stay values
        // Skip(call + 6) passes over "call" and the five arguments after it. The next five are the
        // notification's values: application name, an id of 0, small icon, title and text, all
        // unchanged.
        Assert.Equal(new[] { "Pocketfall", "0", "/d/icon_0.png", "A $(title); rm -rf ~", "-1 text" }, args.Skip(call + 6).Take(5));
    }

    [Fact]
    public void An_unreadable_schedule_file_is_set_aside_and_the_schedule_starts_empty()
    {
        // The broken file has to be in place before the service is created, so that the service
        // meets it on loading.
        File.WriteAllText(_folder.File(NotificationSchedule.FileName), "{ not json");
        using var service = Service("unix:path=" + _folder.File("none"));
        Assert.Empty(service.Pending);
        Assert.True(File.Exists(_folder.File(NotificationSchedule.FileName + ".unreadable")));
        Assert.True(_logged.Contains("could not be read", LogLevel.Warning));
    }

    [Fact]
    public void Schedule_snapshots_written_out_of_order_never_go_back_and_are_copies()
    {
        // Writes happen outside the schedule's lock, on whichever thread took the snapshot: a slow
        // older one must not overwrite a newer one, and a later change must not leak into an older one.
        var schedule = new NotificationSchedule(_folder.Path, _log);
        var first = new PendingNotification { Id = "a", Title = "first", Fire = _clock.Now.AddHours(1), Channel = "default_channel" };
        schedule.Pending.Add(first);
        // This snapshot is taken with one entry, before the rename and the second entry. Those
        // later changes show whether it is a real copy.
        var older = schedule.Snapshot();
        first.Title = "first, renamed";
        schedule.Pending.Add(new PendingNotification { Id = "b", Title = "second", Fire = _clock.Now.AddHours(2), Channel = "default_channel" });
        var newer = schedule.Snapshot();

        // Writing in the wrong order on purpose: the second call must leave the file alone, or the
        // reread would give only "first".
        schedule.Write(newer);
        schedule.Write(older);
        var reread = new NotificationSchedule(_folder.Path, _log);
        reread.Load();
        Assert.Equal(new[] { "first, renamed", "second" }, reread.Pending.Select(p => p.Title));
        // The entry object was renamed and the list grew after this snapshot, so it still holds
        // the single old title only if both the list and its entries were copied.
        Assert.Equal("first", Assert.Single(older.Pending).Title);
    }
}
