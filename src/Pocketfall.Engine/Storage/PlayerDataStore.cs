using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Storage;

/// <summary>The kind of value held under a key.</summary>
public enum PlayerDataKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>
/// The persistent key-value store of the player's data: int, float and string values by
/// case-sensitive text key, kept in memory and written to one JSON file by <see cref="Save"/>.
/// <para>
/// A save writes a temporary file, flushes it to the disk, then replaces the live file with it and
/// keeps the previous live file as a backup, so at every instant the live file is either the old or
/// the new data, whole. A live file that does not parse is moved aside ("*.corrupt-TIME") and the
/// backup is used. A folder that cannot be written is reported once and the store goes on in memory.
/// Nothing here throws into the game; every failure is logged.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PlayerDataStore
{
    public const string DefaultFileName = "playerdata.json";

    private struct Entry
    {
        public PlayerDataKind Kind;
        public int Int;
        public float Float;
        public string? Text;
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _typeWarnings = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;
    private readonly string? _folder;
    private readonly string? _tempPath;
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    private bool _dirty;
    private bool _writeFailureLogged;
    // The live file exists but could not be read: never overwrite it.
    private bool _writesBlocked;

    /// <summary>A store that lives in memory only (tests, headless runs).</summary>
    public PlayerDataStore(Log log) : this(null, log) { }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created when missing) and loads its file; with a
    /// null folder the store lives in memory only.
    /// </summary>
    public PlayerDataStore(string? folder, Log log, Func<DateTime>? now = null, string fileName = DefaultFileName)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        _now = now ?? (() => DateTime.Now);
        if (folder is null) return;

        _folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(_folder, fileName);
        BackupPath = FilePath + ".bak";
        _tempPath = FilePath + ".tmp";
        Load();
    }

    public Log Log { get; }

    /// <summary>The live file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The previous version of the live file, kept by every save.</summary>
    public string? BackupPath { get; }

    /// <summary>True while the data reaches a file: a folder was given and the last load or save worked.</summary>
    public bool IsPersistent => FilePath is not null && !_writesBlocked && !_writeFailureLogged;

    /// <summary>Something was written since the last successful save.</summary>
    public bool IsDirty => _dirty;

    /// <summary>How many keys hold a value.</summary>
    public int Count => _values.Count;

    /// <summary>
    /// Test hook: runs after the temporary file is on the disk and before it replaces the live file;
    /// throwing from it stops the save there, as a crash at that moment would.
    /// </summary>
    internal Action? BeforeReplace { get; set; }

    // ---- reads ----------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>The kind stored under the key, or null when the key is absent.</summary>
    public PlayerDataKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) ? e.Kind : null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == PlayerDataKind.Int) return e.Int;
        WarnWrongKind(key, e.Kind, PlayerDataKind.Int);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == PlayerDataKind.Float) return e.Float;
        WarnWrongKind(key, e.Kind, PlayerDataKind.Float);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == PlayerDataKind.String) return e.Text!;
        WarnWrongKind(key, e.Kind, PlayerDataKind.String);
        return defaultValue;
    }

    private void WarnWrongKind(string key, PlayerDataKind held, PlayerDataKind asked)
    {
        // Reads happen every frame in places; one line per key is enough to find the fault.
        if (!_typeWarnings.Add(key)) return;
        Log.Warning($"Player data key \"{key}\" holds {KindName(held)}, read as {KindName(asked)}; the default is used");
    }

    private static string KindName(PlayerDataKind kind) => kind switch
    {
        PlayerDataKind.Int => "an int",
        PlayerDataKind.Float => "a float",
        _ => "a string",
    };

    // ---- writes ---------------------------------------------------------------------------

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && e.Kind == PlayerDataKind.Int && e.Int == value) return;
        e = new Entry { Kind = PlayerDataKind.Int, Int = value };
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && e.Kind == PlayerDataKind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        e = new Entry { Kind = PlayerDataKind.Float, Float = value };
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && e.Kind == PlayerDataKind.String && string.Equals(e.Text, value, StringComparison.Ordinal)) return;
        e = new Entry { Kind = PlayerDataKind.String, Text = value };
        _dirty = true;
    }

    // ---- save -----------------------------------------------------------------------------

    /// <summary>
    /// Writes every value to the file when something changed since the last save. False when the
    /// data could not be written (it stays in memory, and the next save tries again).
    /// </summary>
    public bool Save()
    {
        if (!_dirty) return true;
        if (FilePath is null) { _dirty = false; return true; }
        if (_writesBlocked) return false;

        try
        {
            Serialize();
            Directory.CreateDirectory(_folder!);
            using (var file = new FileStream(_tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(_buffer!.WrittenSpan);
                file.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            // On Unix File.Replace links the live file to the backup name, then renames the
            // temporary file over the live one: the live name always points at a whole file.
            if (File.Exists(FilePath))
                File.Replace(_tempPath!, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(_tempPath!, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Log.Error($"Player data could not be saved to {FilePath}: {e.Message}; the game goes on with the data in memory");
            }
            return false;
        }

        _dirty = false;
        if (_writeFailureLogged)
        {
            _writeFailureLogged = false;
            Log.Info($"Player data saved to {FilePath} again");
        }
        return true;
    }

    private void Serialize()
    {
        _buffer ??= new ArrayBufferWriter<byte>(4096);
        _buffer.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        else _writer.Reset(_buffer);

        var w = _writer;
        w.WriteStartObject();
        w.WriteStartObject(IntSection);
        foreach (var pair in _values)
            if (pair.Value.Kind == PlayerDataKind.Int) w.WriteNumber(pair.Key, pair.Value.Int);
        w.WriteEndObject();
        w.WriteStartObject(FloatSection);
        foreach (var pair in _values)
        {
            if (pair.Value.Kind != PlayerDataKind.Float) continue;
            float f = pair.Value.Float;
            // JSON has no NaN or infinities; they go as their names.
            if (float.IsFinite(f)) w.WriteNumber(pair.Key, f);
            else w.WriteString(pair.Key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();
        w.WriteStartObject(StringSection);
        foreach (var pair in _values)
            if (pair.Value.Kind == PlayerDataKind.String) w.WriteString(pair.Key, pair.Value.Text);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    // ---- load -----------------------------------------------------------------------------

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(_folder!);
        }
        catch (Exception e)
        {
            _writeFailureLogged = true;
            Log.Error($"Player data folder {_folder} cannot be used: {e.Message}; the game goes on with the data in memory");
            return;
        }

        if (File.Exists(_tempPath))
            Log.Warning($"Player data: an interrupted save was found ({_tempPath}); the last complete save is used");

        var live = TryRead(FilePath!);
        if (live.Status == ReadStatus.Ok) { _values = live.Values!; return; }
        if (live.Status == ReadStatus.Unreadable)
        {
            _writesBlocked = true;
            Log.Error($"Player data file {FilePath} cannot be read: {live.Error}; the game goes on with the data in memory and will not overwrite the file");
            return;
        }
        if (live.Status == ReadStatus.Corrupt)
            SetAside(FilePath!, live.Error!);

        var backup = TryRead(BackupPath!);
        switch (backup.Status)
        {
            case ReadStatus.Ok:
                _values = backup.Values!;
                // The live file is gone: write the backup's data back as the live file at the next save.
                _dirty = true;
                Log.Warning($"Player data restored from the backup {BackupPath}");
                break;
            case ReadStatus.Corrupt:
                SetAside(BackupPath!, backup.Error!);
                break;
            case ReadStatus.Unreadable:
                Log.Error($"Player data backup {BackupPath} cannot be read: {backup.Error}");
                break;
        }
    }

    private enum ReadStatus { Missing, Ok, Corrupt, Unreadable }

    private readonly record struct ReadResult(ReadStatus Status, Dictionary<string, Entry>? Values, string? Error);

    private static ReadResult TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new ReadResult(ReadStatus.Missing, null, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException) { return new ReadResult(ReadStatus.Missing, null, null); }
        catch (Exception e) { return new ReadResult(ReadStatus.Unreadable, null, e.Message); }

        try
        {
            return new ReadResult(ReadStatus.Ok, Parse(bytes), null);
        }
        catch (Exception e)
        {
            return new ReadResult(ReadStatus.Corrupt, null, e.Message);
        }
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, ReaderOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");

        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"section \"{section.Name}\" is not an object");
            switch (section.Name)
            {
                case IntSection:
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                            throw new FormatException($"\"{p.Name}\" is not a 32-bit int");
                        values[p.Name] = new Entry { Kind = PlayerDataKind.Int, Int = i };
                    }
                    break;
                case FloatSection:
                    foreach (var p in section.Value.EnumerateObject())
                        values[p.Name] = new Entry { Kind = PlayerDataKind.Float, Float = ReadFloat(p) };
                    break;
                case StringSection:
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                            throw new FormatException($"\"{p.Name}\" is not a string");
                        values[p.Name] = new Entry { Kind = PlayerDataKind.String, Text = p.Value.GetString() ?? "" };
                    }
                    break;
                default:
                    throw new FormatException($"unknown section \"{section.Name}\"");
            }
        }
        return values;
    }

    private static float ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            switch (p.Value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new FormatException($"\"{p.Name}\" is not a float");
    }

    /// <summary>Moves a file that does not parse out of the way, so it is kept and never overwritten.</summary>
    private void SetAside(string path, string reason)
    {
        string stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Error($"Player data file {path} is corrupt ({reason}); it was moved to {aside}");
        }
        catch (Exception e)
        {
            // It cannot be moved: leave it, and do not write over it.
            _writesBlocked = true;
            Log.Error($"Player data file {path} is corrupt ({reason}) and could not be moved aside: {e.Message}; the game goes on with the data in memory");
        }
    }
}
