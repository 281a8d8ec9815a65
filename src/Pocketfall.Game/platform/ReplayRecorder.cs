using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Input;

namespace Pocketfall.Game.Platform;

/// <summary>
/// Records a match's inputs as text, one line per change, into "replays/&lt;match&gt;.replay" in
/// the data folder: pointer presses, moves while held and releases (screen pixels), and key
/// presses and releases, each with its frame number and real time. Nothing is written while the
/// input stays the same, so steady play costs nothing.
/// </summary>
public sealed class ReplayRecorder
{
    public const string FolderName = "replays";
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly Log _log;
    private StreamWriter? _writer;
    private readonly bool[] _keys = new bool[Keys.Length];
    private bool _pointerHeld;
    private System.Numerics.Vector2 _pointer;
    private long _frames;

    public ReplayRecorder(Log log) => _log = log;

    public bool IsRecording => _writer is not null;
    public string? FilePath { get; private set; }
    public int EventCount { get; private set; }

    /// <summary>Starts a file for the match (closing any earlier one). Without a data folder nothing is recorded.</summary>
    public void Open(string? dataFolder, string matchId, long seed, double startTime)
    {
        Close();
        EventCount = 0;
        _frames = 0;
        _pointerHeld = false;
        Array.Clear(_keys);
        if (dataFolder is null) { FilePath = null; return; }
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, SafeName(matchId) + ".replay");
            _writer = new StreamWriter(FilePath, append: false, new System.Text.UTF8Encoding(false));
            _writer.WriteLine("pocketfall-replay 1");
            _writer.WriteLine(FormattableString.Invariant($"match {matchId} seed {seed} start {startTime:F3}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The replay cannot be recorded: {e.Message}");
            _writer = null;
        }
    }

    /// <summary>Notes this frame's input changes.</summary>
    public void Record(InputState input, long frame, double realTime)
    {
        if (_writer is null) return;
        _frames++;
        bool held = input.PointerHeld;
        var position = input.PointerPosition;
        if (held != _pointerHeld || (held && position != _pointer))
        {
            string what = held == _pointerHeld ? "move" : held ? "down" : "up";
            Write(FormattableString.Invariant($"{frame} {realTime:F3} pointer {what} {position.X:F1} {position.Y:F1}"));
            _pointerHeld = held;
            _pointer = position;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = input.IsHeld(Keys[i]);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            Write(FormattableString.Invariant($"{frame} {realTime:F3} key {(down ? "down" : "up")} {Keys[i]}"));
        }
    }

    private void Write(string line)
    {
        try
        {
            _writer!.WriteLine(line);
            EventCount++;
        }
        catch (IOException e)
        {
            _log.Warning($"The replay stopped recording: {e.Message}");
            Close();
        }
    }

    /// <summary>Ends the file; recording stops.</summary>
    public void Close()
    {
        if (_writer is null) return;
        try
        {
            _writer.WriteLine(FormattableString.Invariant($"end frames {_frames} events {EventCount}"));
            _writer.Dispose();
        }
        catch (IOException e) { _log.Warning($"The replay could not be closed cleanly: {e.Message}"); }
        _writer = null;
    }

    private static string SafeName(string id)
    {
        var chars = id.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray();
        return chars.Length == 0 ? "match" : new string(chars);
    }
}
