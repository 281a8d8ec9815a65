using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Storage;

/// <summary>The kind of value held under a key.</summary>
public enum PlayerDataKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>How the player's data came in when the store was opened.</summary>
public enum PlayerDataLoad
{
    /// <summary>No folder: the store lives in memory by design (tests, headless runs).</summary>
    InMemory,
    /// <summary>The live file loaded, or there was no data yet (a first start).</summary>
    Clean,
    /// <summary>The live file was missing or damaged; the backup's data is used.</summary>
    RecoveredFromBackup,
    /// <summary>The live file and the backup were both damaged (both kept aside); the data starts empty.</summary>
    StartedAfresh,
    /// <summary>The folder cannot be written, or the live file cannot be read: the data lives in memory only.</summary>
    CannotSave,
}

/// <summary>
/// The persistent key-value store of the player's data: int, float and string values by
/// case-sensitive text key, kept in memory and written to one JSON file.
/// <para>
/// <see cref="Save"/> hands a copy of the data to a background writer and returns at once, so no
/// save touches the disk on the main thread; saves that come faster than the disk are coalesced
/// and always land in order (a later save is never overwritten by an earlier one).
/// <see cref="SaveNow"/> waits until the data is on the disk, for the moments the game relies on.
/// </para>
/// <para>
/// A write goes to a temporary file, is flushed to the disk, then replaces the live file, keeping
/// the previous live file as a backup, so at every instant the live file is either the old or the
/// new data, whole. A live file that does not parse is moved aside ("*.corrupt-TIME") and the
/// backup is used; a file that did not load cleanly never becomes the backup. A folder that cannot
/// be written is reported once and the store goes on in memory. Nothing here throws into the game;
/// every failure is logged, and <see cref="LoadOutcome"/> says how the data came in.
/// </para>
/// Main thread only, apart from the writer, which only ever sees finished copies of the data.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "The only disposable it owns is a reusable JSON writer over an in-memory buffer; it holds no OS resource and lives as long as the store.")]
public sealed partial class PlayerDataStore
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

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Sections this version does not know, kept verbatim (name, raw JSON) and written back.
    private List<KeyValuePair<string, string>> _extraSections = new();
    private readonly HashSet<string> _typeWarnings = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;
    private readonly Func<string, PlayerDataKind?>? _expectedKind;
    private readonly string? _folder;
    private readonly string? _tempPath;
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    private bool _dirty;
    // The live file exists but could not be read, or a damaged file could not be moved: never overwrite it.
    private bool _writesBlocked;
    private readonly List<string> _setAside = new();

    /// <summary>A store that lives in memory only (tests, headless runs).</summary>
    public PlayerDataStore(Log log) : this(null, log) { }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created when missing) and loads its file; with a
    /// null folder the store lives in memory only. <paramref name="expectedKind"/>, when given, names
    /// the kind each known key must hold: a file value of another kind is converted when the
    /// conversion is exact ("1234" or 1234.0 for an int) and makes the file corrupt otherwise.
    /// </summary>
    public PlayerDataStore(string? folder, Log log, Func<DateTime>? now = null, string fileName = DefaultFileName,
        Func<string, PlayerDataKind?>? expectedKind = null)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        _now = now ?? (() => DateTime.Now);
        _expectedKind = expectedKind;
        _writerItem = new WriterWorkItem(this);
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

    /// <summary>How the data came in when the store was opened.</summary>
    public PlayerDataLoad LoadOutcome { get; private set; } = PlayerDataLoad.InMemory;

    /// <summary>Damaged files moved aside when the store was opened (kept, never overwritten).</summary>
    public IReadOnlyList<string> SetAsideFiles => _setAside;

    /// <summary>True while the data reaches a file: a folder was given and the last load or write worked.</summary>
    public bool IsPersistent => FilePath is not null && !_writesBlocked && !_lastWriteFailed;

    /// <summary>Something was written since the last save was asked for, or the last write failed.</summary>
    public bool IsDirty => _dirty || _lastWriteFailed;

    /// <summary>How many keys hold a value.</summary>
    public int Count => _values.Count;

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
    /// Hands the data to the background writer when something changed since the last save, and
    /// returns at once: no disk access on the calling thread. False when the store already knows
    /// the data cannot reach the disk (the folder cannot be written, or the last write failed);
    /// the data stays in memory and every later save tries again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) { _dirty = false; return true; }
        if (_writesBlocked) return false;
        Queue();
        return !_lastWriteFailed;
    }

    /// <summary>
    /// Saves and waits until the data is on the disk (flushed): for the end of a match, a scene
    /// change, quitting and claims. True once the data is durable; false when it could not be
    /// written (it stays in memory, and the next save tries again).
    /// </summary>
    public bool SaveNow()
    {
        if (FilePath is null) { _dirty = false; return true; }
        if (_writesBlocked) return false;
        Queue();
        return WaitForWrites();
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
        foreach (var extra in _extraSections)
        {
            w.WritePropertyName(extra.Key);
            w.WriteRawValue(extra.Value, skipInputValidation: true);
        }
        w.WriteEndObject();
        w.Flush();
    }
}
