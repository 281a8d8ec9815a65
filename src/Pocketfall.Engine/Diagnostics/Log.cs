using System.Text;

namespace Pocketfall.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>Receives every log entry; the console, the rotating file and test captures are sinks.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: info, warning and error lines with fixed texts. Sinks never throw into the
/// caller; a sink that fails is dropped after reporting once on stderr.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<DateTime> _now;

    public Log(Func<DateTime>? now = null) => _now = now ?? (() => DateTime.Now);

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(_now(), level, message);
        lock (_sinks)
        {
            for (int i = _sinks.Count - 1; i >= 0; i--)
            {
                try { _sinks[i].Write(entry); }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"log sink {_sinks[i].GetType().Name} failed and was removed: {e.Message}");
                    _sinks.RemoveAt(i);
                }
            }
        }
    }

    internal static string Format(in LogEntry e)
    {
        string level = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{e.Time:yyyy-MM-dd HH:mm:ss.fff} {level} {e.Message}";
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(Log.Format(entry));
    }
}

/// <summary>Keeps every entry in memory, for tests and the debug overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_entries)
            return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
    }

    public int Count(string text)
    {
        lock (_entries) return _entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>
/// Appends to "pocketfall.log" in the data folder; when the file passes <see cref="MaxBytes"/> it
/// is renamed to "pocketfall.1.log" (older generations shift up to <see cref="Keep"/>).
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private StreamWriter? _writer;
    private bool _failed;

    public long MaxBytes { get; init; } = 1_000_000;
    public int Keep { get; init; } = 3;

    public RotatingFileLogSink(string folder, string name = "pocketfall")
    {
        _path = Path.Combine(folder, name + ".log");
    }

    public string FilePath => _path;

    public void Write(in LogEntry entry)
    {
        if (_failed) return;
        try
        {
            _writer ??= Open();
            _writer.WriteLine(Log.Format(entry));
            _writer.Flush();
            if (_writer.BaseStream.Length > MaxBytes) Rotate();
        }
        catch (Exception e)
        {
            // A log that cannot be written must not stop the game: report once, then stay quiet.
            _failed = true;
            Console.Error.WriteLine($"log file {_path} cannot be written: {e.Message}");
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        string Gen(int n) => Path.ChangeExtension(_path, null) + "." + n + ".log";
        if (File.Exists(Gen(Keep))) File.Delete(Gen(Keep));
        for (int n = Keep - 1; n >= 1; n--)
            if (File.Exists(Gen(n))) File.Move(Gen(n), Gen(n + 1));
        File.Move(_path, Gen(1));
    }

    public void Dispose() { _writer?.Dispose(); _writer = null; }
}
