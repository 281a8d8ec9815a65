/*
 * Turns the replay files on disk into a pop-up of rows, from any of which a match can be watched
 * again. Build lays out the hidden pop-up once; each Show activates it and calls Refresh, which
 * reads the folder anew through Load and replaces the previous rows. Load needs no scene or
 * component, only a folder path. A row keeps its parsed log, and its button hands that log to
 * ReplayLauncher, which loads the match scene.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Replay;

/// <summary>One saved match in the replays folder: when it was played, how it ended, its final score.</summary>
public sealed record ReplayEntry(string Path, DateTime PlayedUtc, string Ending, int? FinalScore, MatchLog Log);

/// <summary>
/// The last matches kept in the replays folder, newest first, each with a Watch button. A file
/// cut short (a crash) is listed as "unfinished" and plays up to its last whole turn; a file that
/// is not a match log is left out.
/// </summary>
public sealed class ReplaysList : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    public const int RowsShown = MatchRecorder.KeptReplays;

    public GameObject? rowsRoot;
    public Label? emptyLabel;
    private GameArt? _art;
    private readonly List<GameObject> _rows = new();

    public IReadOnlyList<GameObject> Rows => _rows;

    /// <summary>The saved matches of a data folder, newest first.</summary>
    public static List<ReplayEntry> Load(string? dataFolder)
    {
        var entries = new List<ReplayEntry>();
        if (dataFolder is null) return entries;
        var folder = System.IO.Path.Combine(dataFolder, MatchRecorder.FolderName);
        if (!Directory.Exists(folder)) return entries;
        // Each file is tried on its own, so one that cannot be read or parsed is skipped and the
        // rest are still listed.
        foreach (var file in Directory.GetFiles(folder, "*" + MatchRecorder.Extension))
        {
            try
            {
                var log = MatchLog.Parse(File.ReadAllText(file));
                // A log without an end record gives the ending "unfinished" and a null score,
                // which Refresh shows as "Unfinished" and a dash.
                entries.Add(new ReplayEntry(file, File.GetLastWriteTimeUtc(file), log.End?.Ending ?? "unfinished", log.End?.FinalScore, log));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or MatchLogException) { }
        }
        // Comparing b with a puts the latest write time first. The trim below relies on this
        // order, as it cuts from the tail: three entries too many means the three oldest go.
        entries.Sort((a, b) => b.PlayedUtc.CompareTo(a.PlayedUtc));
        if (entries.Count > RowsShown) entries.RemoveRange(RowsShown, entries.Count - RowsShown);
        return entries;
    }

    public static ReplaysList Build(GameObject parent, GameArt art)
    {
        // Over a dimmed screen that takes the pointer, as the other pop-ups are.
        var layer = Ui.Stretch(parent, "Replays");
        Shell.ShellWidgets.Dim(layer, "Dim", 0.78f);
        var panel = Ui.Image(layer, "Panel", art.PanelDark, Centre, new Vector2(0, 60), new Vector2(960, 1440), sliced: true, raycast: true).GameObject;
        var list = layer.AddComponent<ReplaysList>();
        list._art = art;
        Ui.Label(panel, "Title", "REPLAYS", Centre, new Vector2(0, 640), new Vector2(700, 100), 70, Palette.TextLight, true);
        list.rowsRoot = Ui.Rect(panel, "Rows", Centre, new Vector2(0, -60), new Vector2(900, 1200));
        list.emptyLabel = Ui.Label(panel, "Empty", "No matches played yet", Centre, new Vector2(0, 0), new Vector2(800, 80), 44, Palette.TextMuted, false);
        Ui.Button(panel, "Close", "CLOSE", Centre, new Vector2(0, -645), new Vector2(300, 100), new ButtonStyle(art.ButtonDanger, 40), list.Hide);
        // The layer starts inactive, so nothing is read from disk until Show.
        layer.SetActive(false);
        return list;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Hide() => GameObject.SetActive(false);

    public void Refresh()
    {
        // The old rows must go before new ones are made, or reopening the list would stack a
        // second set over the first.
        foreach (var row in _rows) row.Destroy();
        _rows.Clear();
        var entries = Load(Host.DataFolder);
        if (emptyLabel is not null) emptyLabel.GameObject.SetActive(entries.Count == 0);
        if (rowsRoot is null || _art is null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Rows are 54 high and 56 apart, leaving a gap of 2: row 0 is at 600, row 1 at 544,
            // row 10 at 40.
            float y = 600 - i * 56;
            var row = Ui.Image(rowsRoot, $"Row {i}", _art.RoundedRect, Centre, new Vector2(0, y), new Vector2(880, 54), i % 2 == 0 ? Palette.Ink : Palette.PanelDarkEdge, sliced: true).GameObject;
            string when = e.PlayedUtc.ToLocalTime().ToString("MMM d, HH:mm", CultureInfo.InvariantCulture);
            Ui.Label(row, "When", when, Centre, new Vector2(-300, 0), new Vector2(260, 50), 30, Palette.Cream, false, Alignment.MiddleLeft);
            Ui.Label(row, "Ending", EndingText(e.Ending), Centre, new Vector2(-40, 0), new Vector2(260, 50), 30, Palette.TextMuted, false);
            Ui.Label(row, "Score", e.FinalScore is { } f ? Label.FormatNumber(f) : "–", Centre, new Vector2(170, 0), new Vector2(180, 50), 32, Palette.GoldLight, true, Alignment.MiddleRight);
            // The button's callback captures this row's log, so watching does not read the file
            // again.
            var log = e.Log;
            Ui.Button(row, "Watch", "WATCH", Centre, new Vector2(360, 0), new Vector2(150, 54), new ButtonStyle(_art.ButtonPrimary, 28), () => ReplayLauncher.Watch(Host, log));
            _rows.Add(row);
        }
    }

    /// <summary>
    /// Anything not named here, including the "unfinished" that Load fills in, reads as
    /// "Unfinished".
    /// </summary>
    public static string EndingText(string ending) => ending switch
    {
        "cleared" => "Board cleared",
        "time" => "Time over",
        "strikers" => "Out of strikers",
        "aborted" => "Left early",
        _ => "Unfinished",
    };
}
