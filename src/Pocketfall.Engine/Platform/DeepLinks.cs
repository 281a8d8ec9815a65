using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Platform;

/// <summary>
/// Links that open the game: the one it was launched with (<see cref="LaunchUrl"/>, empty when
/// none; on the desktop "--open-url URL") and any that arrive while it runs (<see cref="LinkReceived"/>,
/// raised on the main thread). A link is plain text to the game; control characters and
/// oversized links are refused.
/// </summary>
public sealed class DeepLinks
{
    public const int MaxLength = 4096;
    public const string CommandLineOption = "--open-url";

    private readonly Log _log;

    public DeepLinks(Log log, string? launchUrl = null)
    {
        _log = log;
        if (launchUrl is not null && Accept(launchUrl)) LaunchUrl = launchUrl;
    }

    /// <summary>The latest link that opened the game; "" when it was started normally.</summary>
    public string LaunchUrl { get; private set; } = "";

    public event Action<string>? LinkReceived;

    /// <summary>A link arriving while the game runs: becomes the launch URL and is announced.</summary>
    public bool Receive(string? url)
    {
        if (url is null || !Accept(url)) return false;
        LaunchUrl = url;
        var handlers = LinkReceived;
        if (handlers is null) return true;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(url); }
            catch (Exception e) { _log.Error($"Deep link handler failed: {e.GetType().Name}: {e.Message}"); }
        }
        return true;
    }

    private bool Accept(string url)
    {
        string? problem = url.Length == 0 ? "it is empty"
            : url.Length > MaxLength ? "it is too long"
            : url.Any(char.IsControl) ? "it contains control characters"
            : null;
        if (problem is null) return true;
        _log.Warning($"Deep link ignored: {problem}");
        return false;
    }

    /// <summary>The value of "--open-url URL" (or "--open-url=URL") in a command line, or null.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == CommandLineOption && i + 1 < args.Count) found = args[++i];
            else if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) found = a[(CommandLineOption.Length + 1)..];
        }
        return found;
    }
}
