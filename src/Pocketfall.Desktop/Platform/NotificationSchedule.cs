using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Desktop.Platform;

/// <summary>One scheduled reminder as kept in the data folder.</summary>
public sealed class PendingNotification
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    /// <summary>Local fire time in the round-trip form ("o"), so it reads back exactly in any culture.</summary>
    public string FireTime { get; set; } = "";
    /// <summary>0 fires once.</summary>
    public long RepeatSeconds { get; set; }
    public string Channel { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    /// <summary>The user timer that fires it while the game is closed, when one was started.</summary>
    public string? TimerUnit { get; set; }
    /// <summary>Being handed to a user timer right now: the game does not show it meanwhile.</summary>
    [JsonIgnore]
    public bool AwaitingTimer { get; set; }

    /// <summary>A copy to write while the original may change.</summary>
    public PendingNotification Copy() => (PendingNotification)MemberwiseClone();

    [JsonIgnore]
    public DateTime Fire
    {
        get => DateTime.TryParse(FireTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToLocalTime() : DateTime.MaxValue;
        set => FireTime = value.ToLocalTime().ToString("o", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The scheduled reminders, in "notifications.json" in the data folder. Written whole to a temporary file that then replaces the old one; a file that
/// cannot be read is set aside (renamed) and reported, and the schedule starts empty.
/// </summary>
public sealed class NotificationSchedule
{
    public const string FileName = "notifications.json";

    private sealed class FileModel
    {
        public List<PendingNotification> Pending { get; set; } = new();
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string _path;
    private readonly Log _log;

    public NotificationSchedule(string dataFolder, Log log)
    {
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
    }

    public string FilePath => _path;
    public List<PendingNotification> Pending { get; private set; } = new();

    public void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var model = JsonSerializer.Deserialize<FileModel>(File.ReadAllText(_path), Json) ?? new FileModel();
            Pending = model.Pending.Where(p => p is not null && p.Fire != DateTime.MaxValue).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = _path + ".unreadable";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log.Warning($"The reminder schedule could not be read ({e.Message}); it was set aside as {Path.GetFileName(aside)}");
            Pending = new();
        }
    }

    private readonly object _fileGate = new();
    private long _taken, _written;

    /// <summary>
    /// The schedule as it stands: a copy of every entry. Take it where <see cref="Pending"/> cannot
    /// change (under its owner's lock) and write it outside, so nobody waits on the serializer or
    /// the disk meanwhile.
    /// </summary>
    public ScheduleSnapshot Snapshot() => new(Pending.Select(p => p.Copy()).ToList(), ++_taken);

    /// <summary>Writes a snapshot durably, unless a later one is written already (writers on several threads never go back in time).</summary>
    public void Write(ScheduleSnapshot snapshot)
    {
        lock (_fileGate)
        {
            if (snapshot.Order <= _written) return;
            string temp = _path + ".tmp";
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
                {
                    writer.Write(JsonSerializer.Serialize(new FileModel { Pending = snapshot.Pending }, Json));
                    writer.Flush();
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, _path, overwrite: true);
                _written = snapshot.Order;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"The reminder schedule could not be written: {e.Message}");
            }
        }
    }
}

/// <summary>The schedule's entries at one moment, and that moment's place in the order of snapshots.</summary>
public readonly record struct ScheduleSnapshot(List<PendingNotification> Pending, long Order);
