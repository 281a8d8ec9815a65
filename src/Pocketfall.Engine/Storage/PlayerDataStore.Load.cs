/*
 * Reads the saved player data into memory once, when the constructor is given a folder, and
 * decides whether later saves may touch the disk. Load passes each candidate path to TryRead,
 * which has Parse and Convert build fresh collections, and Use installs them only after the whole
 * file was accepted. Rejected files go through SetAside. The results reach the rest of the store
 * through shared fields: _dirty asks for a rewrite, _liveIsGood decides whether the next write may
 * turn the live file into the backup, _writesBlocked stops saves, and _lastWriteFailed lets them
 * retry.
 */
using System.Globalization;
using System.Text.Json;

namespace Pocketfall.Engine.Storage;

// Opening the store: the live file, else the backup, each checked whole before any of it is used.
public sealed partial class PlayerDataStore
{
    /// <summary>
    /// Strict reading: a trailing comma or a comment makes the parse throw, so a hand-edited file
    /// with either counts as corrupt.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// The constructor calls this after setting all the paths, hence the null-forgiving marks. No
    /// write can be queued yet, so the writer's fields are set here without the lock.
    /// </summary>
    private void Load()
    {
        // Stands if the live file loads or if neither file exists; the branches below replace it
        // otherwise.
        LoadOutcome = PlayerDataLoad.Clean;
        try
        {
            Directory.CreateDirectory(_folder!);
        }
        catch (Exception e)
        {
            // Leaves _writesBlocked unset, so each later save tries the folder again.
            CannotWrite($"Player data folder {_folder} cannot be used: {e.Message}; the game goes on with the data in memory");
            return;
        }

        // The temporary file is only reported, never loaded, because the write may have stopped
        // halfway. The next save truncates it.
        if (File.Exists(_tempPath))
            Log.Warning($"Player data: an interrupted save was found ({_tempPath}); the last complete save is used");

        var live = TryRead(FilePath!);
        switch (live.Status)
        {
            case ReadStatus.Ok:
                Use(live, FilePath!);
                ProbeWritable();
                return;
            case ReadStatus.Unreadable:
                // The bytes could not be fetched, so the file may still be whole and newer than
                // the backup. Loading the backup and saving it would destroy that data, so the
                // backup is not tried and saves are refused.
                _writesBlocked = true;
                LoadOutcome = PlayerDataLoad.CannotSave;
                Log.Error($"Player data file {FilePath} cannot be read: {live.Error}; the game goes on with the data in memory and will not overwrite the file");
                return;
            case ReadStatus.Corrupt:
                // If the move fails this sets _writesBlocked; the backup is still loaded below,
                // but the outcome ends as CannotSave.
                SetAside(FilePath!, live.Error!);
                break;
        }
        bool liveDamaged = live.Status == ReadStatus.Corrupt;

        var backup = TryRead(BackupPath!);
        switch (backup.Status)
        {
            case ReadStatus.Ok:
                Use(backup, BackupPath!);
                // The live file is gone: write the backup's data back as the live file at the next save.
                _dirty = true;
                LoadOutcome = PlayerDataLoad.RecoveredFromBackup;
                Log.Warning($"Player data restored from the backup {BackupPath}");
                break;
            case ReadStatus.Corrupt:
                SetAside(BackupPath!, backup.Error!);
                // Reached also when the live file was merely missing: a damaged backup shows that
                // earlier data existed, so this is not a first start.
                LoadOutcome = PlayerDataLoad.StartedAfresh;
                break;
            case ReadStatus.Unreadable:
                Log.Error($"Player data backup {BackupPath} cannot be read: {backup.Error}");
                LoadOutcome = PlayerDataLoad.StartedAfresh;
                break;
            case ReadStatus.Missing:
                // With both files missing this is a first start, and the outcome stays Clean.
                if (liveDamaged) LoadOutcome = PlayerDataLoad.StartedAfresh;
                break;
        }
        if (LoadOutcome == PlayerDataLoad.StartedAfresh)
            Log.Warning("Player data starts afresh: no readable copy was left" + (_setAside.Count > 0 ? "; the damaged files are kept at " + string.Join(", ", _setAside) : ""));
        // Must come after the outcome is chosen, since a failed probe replaces it with CannotSave,
        // even when the backup's data was recovered and is in use.
        if (!_writesBlocked) ProbeWritable();
        else LoadOutcome = PlayerDataLoad.CannotSave;
    }

    /// <summary>
    /// Takes over the collections of an Ok result; with another status Values and Extras are null
    /// and this would fail.
    /// </summary>
    private void Use(in ReadResult read, string path)
    {
        _values = read.Values!;
        _extraSections = read.Extras!;
        if (read.Converted.Count > 0)
        {
            // The data is whole, but the file is not as this store writes it: it must not become the backup.
            _liveIsGood = false;
            // Makes the next save rewrite the file in this store's own form even if the game
            // changes nothing.
            _dirty = true;
            Log.Warning($"Player data file {path}: {read.Converted.Count} value(s) held another kind and were converted exactly: {string.Join(", ", read.Converted)}");
        }
        if (read.Extras!.Count > 0)
            Log.Info($"Player data file {path} has sections this version does not use ({string.Join(", ", read.Extras.Select(e => e.Key))}); they are kept as they are");
    }

    /// <summary>Finds out at the start, not at the first save, that the folder cannot be written.</summary>
    private void ProbeWritable()
    {
        try
        {
            // Creating the file is the whole test: nothing is written, and closing it at the end
            // of the try block deletes it. The separate name keeps the live file untouched.
            using var probe = new FileStream(FilePath + ".probe", FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e)
        {
            CannotWrite($"Player data folder {_folder} cannot be written: {e.Message}; the game goes on with the data in memory");
        }
    }

    private void CannotWrite(string message)
    {
        // Makes Queue write at the next save even when no value changed, and makes IsPersistent
        // false until a write succeeds.
        _lastWriteFailed = true;
        // The error is logged here, so the writer does not log its own first failure again; its
        // first success then reports that saving works again.
        _writeFailureLogged = true;
        LoadOutcome = PlayerDataLoad.CannotSave;
        Log.Error(message);
    }

    /// <summary>
    /// Unreadable means the bytes could not be fetched; Corrupt means they were fetched but
    /// rejected. Only Corrupt files are moved aside.
    /// </summary>
    private enum ReadStatus { Missing, Ok, Corrupt, Unreadable }

    /// <summary>
    /// Values and Extras are set only for Ok, Error only for Corrupt and Unreadable. Converted is
    /// never null, so it can be counted without a check.
    /// </summary>
    private readonly record struct ReadResult(ReadStatus Status, Dictionary<string, Entry>? Values,
        List<KeyValuePair<string, string>>? Extras, List<string> Converted, string? Error);

    /// <summary>
    /// Shared by the results that carry no data, so nothing may be added to it.
    /// </summary>
    private static readonly List<string> NoneConverted = new();

    private ReadResult TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new ReadResult(ReadStatus.Missing, null, null, NoneConverted, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException) { return new ReadResult(ReadStatus.Missing, null, null, NoneConverted, null); }
        catch (Exception e) { return new ReadResult(ReadStatus.Unreadable, null, null, NoneConverted, e.Message); }

        // Kept apart from the reading above so that any failure from here on means bad content,
        // not a disk fault. Half-filled collections are dropped with the exception.
        try
        {
            var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var extras = new List<KeyValuePair<string, string>>();
            var converted = new List<string>();
            Parse(bytes, values, extras, converted);
            return new ReadResult(ReadStatus.Ok, values, extras, converted, null);
        }
        catch (Exception e)
        {
            return new ReadResult(ReadStatus.Corrupt, null, null, NoneConverted, e.Message);
        }
    }

    /// <summary>
    /// Fills the three collections and throws at the first broken rule; an empty file throws too,
    /// as it holds no JSON value.
    /// </summary>
    private void Parse(byte[] bytes, Dictionary<string, Entry> values, List<KeyValuePair<string, string>> extras, List<string> converted)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the data.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        // The document is disposed on return, so whatever outlives it is taken out as a new
        // string, by GetString or GetRawText.
        using var doc = JsonDocument.Parse(json, ReaderOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");

        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            // JsonDocument accepts repeated names, so they must be caught here. The comparison is
            // case-sensitive: "Int" is not the int section and lands among the extras.
            if (!sections.Add(section.Name)) throw new FormatException($"section \"{section.Name}\" appears twice");
            PlayerDataKind sectionKind;
            switch (section.Name)
            {
                case IntSection: sectionKind = PlayerDataKind.Int; break;
                case FloatSection: sectionKind = PlayerDataKind.Float; break;
                case StringSection: sectionKind = PlayerDataKind.String; break;
                default:
                    // Written by a newer version, or by hand: not ours to judge, kept and written back.
                    extras.Add(new(section.Name, section.Value.GetRawText()));
                    continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"section \"{section.Name}\" is not an object");

            foreach (var p in section.Value.EnumerateObject())
            {
                // The expected kind of a known key wins over its section; without a delegate, or
                // when it answers null, the section decides.
                var kind = _expectedKind?.Invoke(p.Name) ?? sectionKind;
                var entry = Convert(p, kind, sectionKind, out bool changed);
                // One dictionary serves the three sections, so a key found under both "int" and
                // "string" also makes the file corrupt.
                if (!values.TryAdd(p.Name, entry)) throw new FormatException($"\"{p.Name}\" appears twice");
                if (changed) converted.Add(p.Name);
            }
        }
    }

    /// <summary>
    /// The value as the kind wanted, converted only when nothing is lost (<paramref name="converted"/>
    /// tells that it was not stored the way this store writes it); otherwise the file is corrupt.
    /// </summary>
    private static Entry Convert(JsonProperty p, PlayerDataKind kind, PlayerDataKind sectionKind, out bool converted)
    {
        var v = p.Value;
        // A value in the wrong section counts as converted even if it fits as it stands, because
        // Serialize would write it elsewhere.
        converted = kind != sectionKind;
        switch (kind)
        {
            case PlayerDataKind.Int:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return IntEntry(i);
                converted = true;
                // TryGetInt32 refuses 1234.0, but as a decimal it is whole and gives 1234; 12.5
                // falls through to the exception.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out decimal d) && WholeInt(d, out i)) return IntEntry(i);
                // Only a sign and a decimal point are allowed: "1234" passes, while "1,234", "1e3"
                // and " 5" do not.
                if (v.ValueKind == JsonValueKind.String
                    && decimal.TryParse(v.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out d)
                    && WholeInt(d, out i)) return IntEntry(i);
                throw new FormatException($"\"{p.Name}\" is not a 32-bit int");

            // For example, 16777217 in the int section would round to 16777216 and is refused,
            // while 0.1 in the float section is taken as the nearest float. 1e39 overflows to
            // infinity and is refused in either.
            case PlayerDataKind.Float:
                // A whole number from another section must be exactly a float; a float's own text is read as floats are.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double x) && float.IsFinite((float)x)
                    && (sectionKind == PlayerDataKind.Float || (double)(float)x == x)) return FloatEntry((float)x);
                if (v.ValueKind == JsonValueKind.String)
                {
                    string? s = v.GetString();
                    switch (s)
                    {
                        // Serialize writes these three names itself, so in the float section they
                        // do not count as converted.
                        case "NaN": return FloatEntry(float.NaN);
                        case "Infinity": return FloatEntry(float.PositiveInfinity);
                        case "-Infinity": return FloatEntry(float.NegativeInfinity);
                    }
                    converted = true;
                    // Text too large for a float, such as "1e39", parses to infinity, so the
                    // finite check is what rejects it.
                    if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return FloatEntry(f);
                }
                throw new FormatException($"\"{p.Name}\" is not a float");

            default:
                if (v.ValueKind == JsonValueKind.String) return new Entry { Kind = PlayerDataKind.String, Text = v.GetString() ?? "" };
                // A number kept as its own text loses nothing.
                converted = true;
                // The raw text keeps the digits as written: 1.50 becomes "1.50", not "1.5".
                if (v.ValueKind == JsonValueKind.Number) return new Entry { Kind = PlayerDataKind.String, Text = v.GetRawText() };
                throw new FormatException($"\"{p.Name}\" is not a string");
        }
    }

    private static bool WholeInt(decimal d, out int value)
    {
        value = 0;
        // The range is checked before the cast because casting an out-of-range decimal to int
        // throws; 2147483648 returns false here.
        if (d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    private static Entry IntEntry(int i) => new() { Kind = PlayerDataKind.Int, Int = i };
    private static Entry FloatEntry(float f) => new() { Kind = PlayerDataKind.Float, Float = f };

    /// <summary>Moves a file that does not parse out of the way, so it is kept and never overwritten.</summary>
    private void SetAside(string path, string reason)
    {
        string stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        // A second file set aside within the same second gets "-2", then "-3", so an earlier one
        // is not replaced.
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            // Added only after the move succeeded, so SetAsideFiles lists no file that stayed in
            // place.
            _setAside.Add(aside);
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
