using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Art;
using Pocketfall.Game.Platform;
using Tmds.DBus.Protocol;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// Local notifications on a Linux desktop. Scheduled reminders are kept in the data folder and
/// shown through the freedesktop notification service on the session bus when they fall due while
/// the game runs; where a user service manager runs, each is also handed to a transient user timer
/// so it fires while the game is closed (the game then leaves it to the timer). Cancel all closes
/// what this app has shown and clears the schedule and the timers. Without a session bus nothing
/// fails: it logs once and keeps the schedule.
/// </summary>
public sealed class FreedesktopNotifications : ILocalNotifications, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Pocketfall";
    public const string IconFolder = "icons";

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly IClock _clock;
    private readonly string? _busAddress;
    private readonly IUserTimers? _timers;
    private readonly NotificationSchedule _schedule;
    private readonly Timer _poll;
    private readonly string _iconFolder;
    // Ids the notification service gave this run's notifications: the ones cancel all closes. (Ids
    // from an earlier run may belong to another app's notifications by now.)
    private readonly List<uint> _shown = new();
    private Task _bus = Task.CompletedTask, _work = Task.CompletedTask;
    private DBusConnection? _connection;
    private bool _busFailed, _disposed;
    private int _nextId;

    /// <param name="busAddress">the session bus; null reads DBUS_SESSION_BUS_ADDRESS</param>
    /// <param name="timers">user timers for reminders that fire while the game is closed (null: none)</param>
    /// <param name="pollInterval">how often due reminders are looked for</param>
    public FreedesktopNotifications(Log log, string dataFolder, IClock clock, string? busAddress = null, IUserTimers? timers = null,
        TimeSpan? pollInterval = null)
    {
        _log = log;
        _clock = clock;
        _busAddress = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        _timers = timers;
        _iconFolder = Path.Combine(dataFolder, IconFolder);
        WriteIcons();
        _schedule = new NotificationSchedule(dataFolder, log);
        _schedule.Load();
        _nextId = _schedule.Pending.Count;
        var every = pollInterval ?? TimeSpan.FromSeconds(1);
        _poll = new Timer(_ => DeliverDue(), null, every, every);
        Enqueue(static _ => Task.CompletedTask); // connect now, so a missing bus is reported at start
        DeliverDue(); // what fell due while the game was closed
    }

    /// <summary>The file of a named icon ("icon_0", "icon_1") in the data folder.</summary>
    public string IconPath(string name) => Path.Combine(_iconFolder, Path.GetFileName(name) + ".png");

    public IReadOnlyList<PendingNotification> Pending { get { lock (_gate) return _schedule.Pending.ToArray(); } }
    public IReadOnlyList<uint> Shown { get { lock (_gate) return _shown.ToArray(); } }
    public string ScheduleFile => _schedule.FilePath;

    public void Schedule(LocalNotification notification)
    {
        var entry = new PendingNotification
        {
            Title = notification.Title,
            Text = notification.Text,
            Fire = notification.FireTime,
            RepeatSeconds = notification.RepeatInterval is { } r && r > TimeSpan.Zero ? (long)r.TotalSeconds : 0,
            Channel = notification.Channel,
            SmallIcon = notification.SmallIcon,
            LargeIcon = notification.LargeIcon,
            AwaitingTimer = _timers is not null,
        };
        var now = _clock.Now;
        lock (_gate)
        {
            if (_disposed) return;
            entry.Id = NewId();
            _schedule.Pending.Add(entry);
        }
        _log.Info($"Notification scheduled on {entry.Channel} for {entry.FireTime}: {entry.Title}");
        // The file and the service manager are slow: they are dealt with off the main thread, in order.
        Background(() =>
        {
            string? unit = null;
            if (entry.AwaitingTimer && _timers!.Available)
                unit = _timers.Start(entry, now, IconPath(entry.SmallIcon), IconPath(entry.LargeIcon));
            ScheduleSnapshot? snapshot = null;
            lock (_gate)
            {
                entry.TimerUnit = unit;
                entry.AwaitingTimer = false;
                if (!_disposed) snapshot = _schedule.Snapshot();
            }
            // Written outside the lock: the main thread never waits on the disk to schedule or cancel.
            if (snapshot is { } s) _schedule.Write(s);
            DeliverDue();
        });
    }

    public void CancelAll()
    {
        uint[] shown;
        PendingNotification[] removed;
        lock (_gate)
        {
            if (_disposed) return;
            shown = _shown.ToArray();
            removed = _schedule.Pending.ToArray();
            _schedule.Pending.Clear();
            _shown.Clear();
        }
        if (shown.Length > 0) Enqueue(c => CloseAsync(c, shown));
        Background(() =>
        {
            string[] units;
            ScheduleSnapshot? snapshot = null;
            lock (_gate)
            {
                units = removed.Select(p => p.TimerUnit).OfType<string>().ToArray();
                if (!_disposed) snapshot = _schedule.Snapshot();
            }
            if (snapshot is { } s) _schedule.Write(s);
            if (units.Length > 0) _timers?.Stop(units);
        });
    }

    /// <summary>Shows the reminders that are due (and not left to a user timer); repeating ones move on to their next time.</summary>
    public void DeliverDue()
    {
        var due = new List<PendingNotification>();
        ScheduleSnapshot? snapshot = null;
        lock (_gate)
        {
            if (_disposed) return;
            var now = _clock.Now;
            bool changed = false;
            for (int i = _schedule.Pending.Count - 1; i >= 0; i--)
            {
                var entry = _schedule.Pending[i];
                if (entry.TimerUnit is not null || entry.AwaitingTimer || entry.Fire > now) continue;
                due.Add(entry);
                changed = true;
                if (entry.RepeatSeconds <= 0) { _schedule.Pending.RemoveAt(i); continue; }
                var next = entry.Fire;
                var step = TimeSpan.FromSeconds(entry.RepeatSeconds);
                while (next <= now) next += step;
                entry.Fire = next;
            }
            if (changed) snapshot = _schedule.Snapshot();
        }
        if (snapshot is { } s) _schedule.Write(s);
        due.Reverse();
        foreach (var entry in due) Enqueue(c => ShowAsync(c, entry));
    }

    /// <summary>Waits until the file writes and bus calls asked for so far have finished (tests, shutdown).</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task work;
        lock (_gate) work = _work;
        if (!work.Wait(timeout)) return false;
        Task bus;
        lock (_gate) bus = _bus;
        return bus.Wait(timeout);
    }

    private void Background(Action job)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _work = _work.ContinueWith(_ =>
            {
                try { job(); }
                catch (Exception e) { _log.Warning($"Reminder bookkeeping failed: {e.Message}"); }
            }, TaskScheduler.Default);
        }
    }

    private string NewId() => _clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" +
                              (++_nextId).ToString(CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    // ---- the bus ----

    // Bus calls run one after another, off the main thread.
    private void Enqueue(Func<DBusConnection?, Task> call)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _bus = _bus.ContinueWith(async _ =>
            {
                try { await call(await ConnectAsync().ConfigureAwait(false)).ConfigureAwait(false); }
                catch (Exception e) { _log.Warning($"Notification service call failed: {e.Message}"); }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (_connection is not null || _busFailed) return _connection;
        if (string.IsNullOrEmpty(_busAddress))
        {
            NoBus("no session bus address");
            return null;
        }
        var connection = new DBusConnection(_busAddress);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            _connection = connection;
        }
        catch (Exception e)
        {
            connection.Dispose();
            NoBus(e.Message);
        }
        return _connection;
    }

    private void NoBus(string reason)
    {
        _busFailed = true;
        _log.Warning($"No session bus ({reason}): reminders are kept in the data folder but not shown on the desktop");
    }

    private async Task ShowAsync(DBusConnection? connection, PendingNotification entry)
    {
        if (connection is null)
        {
            _log.Info($"Notification due (not shown, no session bus): {entry.Title}");
            return;
        }
        uint id = await connection.CallMethodAsync(NotifyMessage(connection, entry), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
            .ConfigureAwait(false);
        lock (_gate)
        {
            if (!_disposed)
            {
                _shown.Add(id);
            }
        }
        _log.Info($"Notification shown on {entry.Channel}: {entry.Title}");
    }

    private static async Task CloseAsync(DBusConnection? connection, uint[] ids)
    {
        if (connection is null) return;
        foreach (uint id in ids)
        {
            try { await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false); }
            catch (DBusErrorReplyException) { /* already gone */ }
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection connection, PendingNotification entry)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "Notify",
            signature: "susssasa{sv}i", flags: MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(IconPath(entry.SmallIcon));
        writer.WriteString(entry.Title);
        writer.WriteString(entry.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("image-path");
        writer.WriteVariantString(new Uri(IconPath(entry.LargeIcon)).AbsoluteUri);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(Path.GetFileNameWithoutExtension(DesktopEntry.FileName));
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString("x-pocketfall." + entry.Channel);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "CloseNotification",
            signature: "u", flags: MessageFlags.None);
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private void WriteIcons()
    {
        try
        {
            Directory.CreateDirectory(_iconFolder);
            foreach (var (name, size) in new[] { ("icon_0", 64), ("icon_1", 256) })
            {
                string path = IconPath(name);
                if (!File.Exists(path)) File.WriteAllBytes(path, RetentionArt.AppIconPng(size));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Notification icons could not be written: {e.Message}");
        }
    }

    public void Dispose()
    {
        _poll.Dispose();
        Flush(TimeSpan.FromSeconds(3));
        lock (_gate) _disposed = true;
        _connection?.Dispose();
    }
}
