using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Replay;

/// <summary>
/// Opens a replay: the log waits in the host's services until the match scene is built, which
/// then plays it under the viewer's controls instead of taking the player's input.
/// </summary>
public sealed class ReplayLauncher
{
    private MatchLog? _pending;

    /// <summary>Loads the match scene to play <paramref name="log"/>.</summary>
    public static void Watch(GameHost host, MatchLog log)
    {
        Of(host)._pending = log;
        host.Scenes.Load(SceneManager.Match);
    }

    /// <summary>Reads a log file and opens it; a file that cannot be read is one clear message and nothing is loaded.</summary>
    public static string? WatchFile(GameHost host, string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The replay '{path}' cannot be read: {e.Message}";
        }
        try { Watch(host, MatchLog.Parse(text)); }
        catch (MatchLogException e) { return $"The replay '{path}' is not a match log: {e.Message}"; }
        return null;
    }

    /// <summary>The log the next match scene is to play (taken once).</summary>
    public static MatchLog? TakePending(GameHost host)
    {
        if (host.Services.Get<ReplayLauncher>() is not { } launcher) return null;
        var log = launcher._pending;
        launcher._pending = null;
        return log;
    }

    private static ReplayLauncher Of(GameHost host)
    {
        if (host.Services.Get<ReplayLauncher>() is { } existing) return existing;
        var launcher = new ReplayLauncher();
        host.Services.Set(launcher);
        return launcher;
    }
}
