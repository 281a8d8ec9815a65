/*
 * Schedules reminders outside the game's process by asking systemd's user manager to run a D-Bus
 * notification call later. Available probes the manager once and keeps the answer. Start turns a
 * pending notification into a systemd-run command line and gives back a unit name without a
 * suffix, which the caller keeps and later passes to Stop. Every external program goes through
 * Run, which reports failure by its return value and output text.
 */
using System.Diagnostics;
using System.Globalization;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Desktop.Platform;

/// <summary>Timers kept by the user's service manager, which fire a reminder while the game is closed.</summary>
public interface IUserTimers
{
    bool Available { get; }

    /// <summary>Starts a timer that shows the reminder; its unit name, or null when it could not be started.</summary>
    string? Start(PendingNotification notification, DateTime now, string smallIconPath, string largeIconPath);

    void Stop(IReadOnlyCollection<string> units);
}

/// <summary>
/// Transient user timers of systemd ("systemd-run --user --on-active=..."), each running busctl to
/// call the notification service. Every value is one argument of its own: nothing goes through a
/// shell. Available only where a user manager answers.
/// </summary>
public sealed class SystemdUserTimers(Log log) : IUserTimers
{
    private static readonly string[] IsSystemRunning = ["--user", "is-system-running"];

    public const string UnitPrefix = "pocketfall-reminder-";

    /// <summary>
    /// The probe runs on the first read of Available, which can block for as long as Run waits;
    /// later reads reuse the result.
    /// </summary>
    private readonly Lazy<bool> _available = new(() => Probe(log));

    public bool Available => _available.Value;

    public string? Start(PendingNotification notification, DateTime now, string smallIconPath, string largeIconPath)
    {
        string unit = UnitPrefix + notification.Id;
        var args = Arguments(unit, notification, now, smallIconPath, largeIconPath);
        if (Run("systemd-run", args, out string output)) return unit;
        log.Warning($"A user timer could not be started for a reminder: {output.Trim()}");
        return null;
    }

    public void Stop(IReadOnlyCollection<string> units)
    {
        var args = new List<string> { "--user", "stop" };
        // Start's bare name covers two units: the timer that waits and the service it triggers, so
        // both are stopped.
        foreach (var unit in units) { args.Add(unit + ".timer"); args.Add(unit + ".service"); }
        Run("systemctl", args, out _);
    }

    /// <summary>The systemd-run arguments that fire <paramref name="notification"/> (and repeat it).</summary>
    public static List<string> Arguments(string unit, PendingNotification notification, DateTime now, string smallIconPath, string largeIconPath)
    {
        // Rounds up to whole seconds with a floor of 1: 90.2 s becomes 91, and a time already past
        // fires after 1 s.
        long seconds = Math.Max(1, (long)Math.Ceiling((notification.Fire - now).TotalSeconds));
        var args = new List<string>
        {
            "--user", "--quiet", "--collect", "--unit=" + unit, "--description=Pocketfall reminder",
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
        };
        if (notification.RepeatSeconds > 0)
            args.Add("--on-unit-active=" + notification.RepeatSeconds.ToString(CultureInfo.InvariantCulture) + "s");
        args.Add("--timer-property=AccuracySec=1s");
        // The "--" keeps the later "-1" from being read as an option. After the text, "0" is the
        // length of the empty actions array and "2" the number of hints, so adding a hint means
        // raising that count. The large icon path must be absolute for Uri to accept it.
        args.AddRange(new[]
        {
            "busctl", "--user", "--", "call", FreedesktopNotifications.ServiceName, FreedesktopNotifications.ObjectPath,
            FreedesktopNotifications.ServiceName, "Notify", "susssasa{sv}i",
            FreedesktopNotifications.AppName, "0", smallIconPath, notification.Title, notification.Text, "0",
            "2", "image-path", "s", new Uri(largeIconPath).AbsoluteUri, "category", "s", "x-pocketfall." + notification.Channel, "-1",
        });
        return args;
    }

    private static bool Probe(Log log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        // Run's result is ignored because systemctl exits non-zero for "degraded" and "starting";
        // the printed state decides.
        Run("systemctl", IsSystemRunning, out string state);
        bool ok = state.Trim() is "running" or "degraded" or "starting";
        log.Info(ok ? "User timers available: reminders also fire while the game is closed"
                    : "No user service manager: reminders fire only while the game runs");
        return ok;
    }

    private static bool Run(string program, IEnumerable<string> args, out string output)
    {
        output = "";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            // Both pipes are drained while waiting, since a child blocked on a full pipe would
            // never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                // The process may exit between the timeout and Kill, which is harmless here.
                try { process.Kill(); } catch (InvalidOperationException) { }
                return false;
            }
            output = stdout.Result + stderr.Result;
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing program lands here, and its message becomes the output that Start logs.
            output = e.Message;
            return false;
        }
    }
}
