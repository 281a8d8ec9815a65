/*
 * Gives the notification tests a real D-Bus to talk to without touching the user's desktop.
 * PrivateSessionBus starts a daemon and exposes its address; NotificationListener connects to that
 * address, takes the notification service's name and answers calls as a server would. The service
 * under test connects to the same address, and the tests read what arrived from Notified and
 * Closed. The bus has to be started first, and the listener before the service sends anything.
 */
using System.Diagnostics;
using Pocketfall.Desktop.Platform;
using Tmds.DBus.Protocol;

namespace Pocketfall.Desktop.Tests.Platform;

/// <summary>A private session bus (dbus-daemon --session) for one test, stopped with it.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    /// <summary>
    /// The daemon forks away from the process started here, so this number is the only handle left
    /// for stopping it.
    /// </summary>
    private readonly int _pid;

    public PrivateSessionBus()
    {
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--print-address", "--fork", "--print-pid", "--nosyslog" }) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is needed for the notification tests (apt-get install -y dbus; .ci/run installs it)", e);
        }
        using (process)
        {
            // The output is read to its end before waiting for the exit, since a process blocked
            // on a full pipe would not exit. The address is on the first line and the process id
            // on the second, in the order they are parsed below.
            var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            process.WaitForExit();
            // Fewer than two lines means that no usable bus came up, so the daemon's own error
            // text goes into the exception.
            if (lines.Length < 2) throw new InvalidOperationException("dbus-daemon did not start: " + process.StandardError.ReadToEnd());
            Address = lines[0].Trim();
            _pid = int.Parse(lines[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            // GetProcessById throws ArgumentException when no process has this id, which the catch
            // below treats as a bus that has already stopped.
            using var daemon = Process.GetProcessById(_pid);
            daemon.Kill();
            daemon.WaitForExit(2000);
        }
        catch (ArgumentException) { /* already gone */ }
    }
}

/// <summary>A notification server on a bus: takes the notification service's name and records every call.</summary>
internal sealed class NotificationListener : IPathMethodHandler, IDisposable
{
    public sealed record Shown(uint Id, string App, string Icon, string Summary, string Body, IReadOnlyDictionary<string, string> Hints);

    private readonly DBusConnection _connection;
    private readonly List<Shown> _shown = new();
    private readonly List<uint> _closed = new();
    /// <summary>
    /// Incremented before use, so the first notification gets id 41. Ids are not list positions,
    /// and a test that mixed the two up would fail.
    /// </summary>
    private uint _next = 40;

    private NotificationListener(DBusConnection connection) => _connection = connection;

    public static NotificationListener Start(string address)
    {
        var connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        var listener = new NotificationListener(connection);
        // The handler is added before the name is requested; the other way round, a call sent to
        // the name could arrive with nobody to answer it.
        connection.AddMethodHandler(listener);
        connection.RequestNameAsync(FreedesktopNotifications.ServiceName, RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10));
        return listener;
    }

    /// <summary>
    /// Calls arrive on the connection's threads while the test reads, so both lists are locked and
    /// handed out as copies that do not change under an assertion.
    /// </summary>
    public IReadOnlyList<Shown> Notified { get { lock (_shown) return _shown.ToArray(); } }
    public IReadOnlyList<uint> Closed { get { lock (_closed) return _closed.ToArray(); } }

    public string Path => FreedesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The service's name doubles as the interface name here; calls on other interfaces get an
        // unknown-method error.
        if (request.InterfaceAsString != FreedesktopNotifications.ServiceName)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                var r = request.GetBodyReader();
                // The body has to be read in the order of its signature. The results of
                // ReadUInt32, ReadArrayOfString and ReadInt32 are dropped, but the calls are
                // needed to move the reader on to the next value.
                string app = r.ReadString();
                r.ReadUInt32();
                string icon = r.ReadString(), summary = r.ReadString(), body = r.ReadString();
                r.ReadArrayOfString();
                // Hint values are read as strings, so a hint of another type makes this call fail
                // rather than being recorded.
                var hints = r.ReadDictionaryOfStringToVariantValue().ToDictionary(kv => kv.Key, kv => kv.Value.GetString());
                r.ReadInt32();
                uint id;
                lock (_shown)
                {
                    // Taking the id and adding the record under one lock keeps the ids in the same
                    // order as the list.
                    id = ++_next;
                    _shown.Add(new Shown(id, app, icon, summary, body, hints));
                }
                // The "u" signature is one unsigned 32-bit number, the id that the service must
                // send back later to close this notification.
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var r = request.GetBodyReader();
                lock (_closed) _closed.Add(r.ReadUInt32());
                // Closing returns no value, so the reply has no signature and an empty body; it
                // only tells the caller that the call succeeded.
                using var w = context.CreateReplyWriter(null!);
                context.Reply(w.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
