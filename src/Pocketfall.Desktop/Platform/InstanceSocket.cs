using System.Net.Sockets;
using System.Text;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Desktop.Platform;

/// <summary>
/// One game per data folder. The running game listens on a local socket in its data folder
/// (owner-only); a second launch with a link or a quick action hands it over there and exits.
/// A message is one line: "link" or "action", a tab, the value; the running game answers "ok".
/// </summary>
public sealed class InstanceSocket : IDisposable
{
    public const string SocketName = "instance.sock";
    public const int MaxMessageBytes = 8192;
    private const int MaxUnixPath = 100;

    private readonly Socket _listener;
    private readonly Log _log;
    private readonly Action<string> _onLink, _onAction;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _path;

    private InstanceSocket(Socket listener, string path, Log log, Action<string> onLink, Action<string> onAction)
    {
        _listener = listener;
        _path = path;
        _log = log;
        _onLink = onLink;
        _onAction = onAction;
        _ = AcceptLoop();
    }

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, SocketName);

    /// <summary>
    /// Hands a link or an action to the game running on <paramref name="dataFolder"/>. True when a
    /// running game took it; false when none is running (or it did not answer).
    /// </summary>
    public static bool TryHandOver(string dataFolder, string? link, string? action, TimeSpan? timeout = null)
    {
        string path = SocketPath(dataFolder);
        if (!File.Exists(path) || path.Length > MaxUnixPath) return false;
        var message = new StringBuilder();
        if (!string.IsNullOrEmpty(link)) message.Append("link\t").Append(OneLine(link)).Append('\n');
        if (!string.IsNullOrEmpty(action)) message.Append("action\t").Append(OneLine(action)).Append('\n');
        if (message.Length == 0) message.Append("activate\t\n");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        int ms = (int)(timeout ?? TimeSpan.FromSeconds(3)).TotalMilliseconds;
        socket.SendTimeout = socket.ReceiveTimeout = ms;
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(message.ToString()));
            socket.Shutdown(SocketShutdown.Send);
            var buffer = new byte[16];
            int n = socket.Receive(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("ok", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false; // nobody listening: a stale socket file
        }
    }

    private static bool Answers(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // Line breaks would split a message; the running game's checks refuse control characters anyway.
    private static string OneLine(string value) => value.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>Starts listening for later launches; null (logged) when the socket cannot be made.</summary>
    public static InstanceSocket? Listen(string dataFolder, Log log, Action<string> onLink, Action<string> onAction)
    {
        string path = SocketPath(dataFolder);
        if (path.Length > MaxUnixPath)
        {
            log.Warning("The data folder's path is too long for the single-instance socket; links open new windows");
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(path))
            {
                if (Answers(path))
                {
                    socket.Dispose();
                    log.Warning("Another game is running on this data folder; links and quick actions go to it");
                    return null;
                }
                File.Delete(path); // left by a game that did not close cleanly
            }
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return new InstanceSocket(socket, path, log, onLink, onAction);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            log.Warning($"The single-instance socket could not be opened: {e.Message}");
            return null;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException e)
            {
                _log.Warning($"Single-instance socket: {e.Message}");
                continue;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(Socket client)
    {
        using (client)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                var data = new List<byte>();
                var buffer = new byte[1024];
                while (data.Count <= MaxMessageBytes)
                {
                    int n = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    data.AddRange(buffer.AsSpan(0, n).ToArray());
                }
                if (data.Count == 0) return; // a probe from a game checking whether this one runs
                if (data.Count > MaxMessageBytes)
                {
                    _log.Warning("Single-instance message refused: too long");
                    return;
                }
                foreach (var line in Encoding.UTF8.GetString(data.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    int tab = line.IndexOf('\t');
                    if (tab < 0) continue;
                    string kind = line[..tab], value = line[(tab + 1)..];
                    if (kind == "link") _onLink(value);
                    else if (kind == "action") _onAction(value);
                    else if (kind == "activate") _log.Info("Another launch found the game already running");
                }
                await client.SendAsync(Encoding.ASCII.GetBytes("ok\n"), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                _log.Warning($"Single-instance message lost: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
