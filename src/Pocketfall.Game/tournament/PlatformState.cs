using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Tournament;

/// <summary>
/// What the tournament platform keeps of its own, apart from the game's store: the display name,
/// the balance of tickets (virtual), the volumes for its screens and the matches already paid out.
/// One JSON file in the data folder, replaced atomically on every change; a file that does not
/// parse is moved aside and reported, and the platform starts afresh. Main thread only.
/// </summary>
public sealed class PlatformState
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string FileName = "platform.json";
    public const int StartingTickets = 50;
    private const int SettledKept = 50;

    private readonly Log _log;
    private readonly List<string> _settled = new();

    private PlatformState(string? path, Log log)
    {
        FilePath = path;
        _log = log;
    }

    public string? FilePath { get; }
    public string DisplayName { get; private set; } = "";
    public int Tickets { get; private set; } = StartingTickets;
    public float MusicVolume { get; private set; } = 1f;
    public float SoundEffectsVolume { get; private set; } = 1f;

    public static PlatformState Load(string? folder, Log log)
    {
        var state = new PlatformState(folder is null ? null : Path.Combine(Path.GetFullPath(folder), FileName), log);
        if (state.FilePath is { } path && File.Exists(path)) state.Read(path);
        return state;
    }

    private void Read(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object");
            DisplayName = (string?)root["displayName"] ?? "";
            Tickets = Math.Max(0, (int?)root["tickets"] ?? StartingTickets);
            MusicVolume = Volume((float?)root["musicVolume"]);
            SoundEffectsVolume = Volume((float?)root["soundEffectsVolume"]);
            if (root["settledMatches"] is JsonArray settled)
                foreach (var id in settled)
                    if ((string?)id is { Length: > 0 } s) _settled.Add(s);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the damage (bad JSON, a repeated key, a value of the wrong kind or size,
            // an unreadable file), the file is set aside and nothing of it is kept.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException) { }
            _log.Error($"The platform's file could not be read ({e.Message}); it was moved to {Path.GetFileName(aside)} and the platform starts afresh");
            DisplayName = "";
            Tickets = StartingTickets;
            MusicVolume = SoundEffectsVolume = 1f;
            _settled.Clear();
        }
    }

    private static float Volume(float? v) => v is { } f && float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;

    public void SetDisplayName(string name) { DisplayName = name; Save(); }

    public void SetVolumes(float? music = null, float? effects = null)
    {
        if (music is { } m) MusicVolume = Volume(m);
        if (effects is { } e) SoundEffectsVolume = Volume(e);
        Save();
    }

    /// <summary>Takes tickets from the balance; false (and nothing taken) when there are not enough.</summary>
    public bool Spend(int tickets)
    {
        if (tickets < 0 || Tickets < tickets) return false;
        Tickets -= tickets;
        Save();
        return true;
    }

    public void Add(int tickets)
    {
        if (tickets <= 0) return;
        Tickets = (int)Math.Min(int.MaxValue, (long)Tickets + tickets);
        Save();
    }

    public bool IsSettled(string matchId) => _settled.Contains(matchId);

    /// <summary>Marks a match as paid out; false when it already was.</summary>
    public bool MarkSettled(string matchId)
    {
        if (_settled.Contains(matchId)) return false;
        _settled.Add(matchId);
        if (_settled.Count > SettledKept) _settled.RemoveRange(0, _settled.Count - SettledKept);
        Save();
        return true;
    }

    private void Save()
    {
        if (FilePath is null) return;
        var root = new JsonObject
        {
            ["displayName"] = DisplayName,
            ["tickets"] = Tickets,
            ["musicVolume"] = MusicVolume,
            ["soundEffectsVolume"] = SoundEffectsVolume,
            ["settledMatches"] = new JsonArray(_settled.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
        };
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, root, Indented);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The platform's file cannot be written: {e.Message}");
        }
    }
}
