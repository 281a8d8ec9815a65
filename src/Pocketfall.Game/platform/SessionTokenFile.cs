using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Game.Platform;

/// <summary>
/// A session token kept in a file of its own in the data folder, readable and writable by the
/// owner only (0600 on Unix). The token itself is never logged. Without a data folder it lives in
/// memory for the run.
/// </summary>
public sealed class SessionTokenFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int MaxTokenLength = 256;

    private readonly Log _log;
    private string? _memory;

    public SessionTokenFile(string? folder, string fileName, Log log)
    {
        _log = log;
        FilePath = folder is null ? null : System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), fileName);
    }

    /// <summary>The file, or null when tokens live in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The saved token, or null when there is none (or the file cannot be used).</summary>
    public string? Load()
    {
        if (FilePath is null) return _memory;
        try
        {
            if (!File.Exists(FilePath)) return _memory;
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(FilePath);
                if ((mode & ~OwnerOnly) != 0)
                {
                    _log.Warning($"Session file {System.IO.Path.GetFileName(FilePath)} was readable by others; its permissions are now 0600");
                    File.SetUnixFileMode(FilePath, OwnerOnly);
                }
            }
            var token = File.ReadAllText(FilePath).Trim();
            if (!LooksLikeToken(token))
            {
                _log.Warning($"Session file {System.IO.Path.GetFileName(FilePath)} does not hold a session token; a new session will be made");
                return null;
            }
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Session file {System.IO.Path.GetFileName(FilePath)} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the saved token: a new owner-only file is written, flushed, then moved over the old one.</summary>
    public bool Save(string token)
    {
        if (!LooksLikeToken(token)) throw new ArgumentException("not a session token", nameof(token));
        if (FilePath is null) { _memory = token; return true; }
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            if (File.Exists(temp)) File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(token));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Session file {System.IO.Path.GetFileName(FilePath)} cannot be written ({e.Message}); the session lasts for this run only");
            _memory = token;
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Printable ASCII without spaces, of a sane length.</summary>
    public static bool LooksLikeToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        foreach (var c in token)
            if (c <= ' ' || c > '~') return false;
        return true;
    }
}
