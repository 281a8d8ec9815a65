using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Platform;

/// <summary>Opens a web page in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http or https address; anything else is refused with a warning. True when the browser was asked.</summary>
    bool Open(string? url);
}

/// <summary>Which addresses may be handed to the system: absolute http and https only.</summary>
public static class UrlPolicy
{
    public const int MaxLength = 4096;

    public static bool TryValidate(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = "the address is too long"; return false; }
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "the address contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { reason = "not an absolute address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{parsed.Scheme}' is not allowed (http and https only)";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host)) { reason = "the address has no host"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>A short, printable form of an address for the log.</summary>
    public static string ForLog(string? url)
    {
        if (url is null) return "(null)";
        var chars = url.Length > 120 ? url[..120] + "..." : url;
        return new string(chars.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}

/// <summary>The checks every opener shares; a subclass only launches an address that passed them.</summary>
public abstract class UrlOpenerBase : IUrlOpener
{
    protected UrlOpenerBase(Log log) => Log = log;

    protected Log Log { get; }

    public bool Open(string? url)
    {
        if (!UrlPolicy.TryValidate(url, out var uri, out var reason))
        {
            Log.Warning($"Refused to open URL '{UrlPolicy.ForLog(url)}': {reason}");
            return false;
        }
        return Launch(uri);
    }

    /// <summary>Hands a checked http/https address to the system; false (with a logged warning) when that failed.</summary>
    protected abstract bool Launch(Uri uri);
}
