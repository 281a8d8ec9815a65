using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pocketfall.Game.Replay;

/// <summary>What a line of a match log says happened.</summary>
public enum MatchEventKind { Shot, Offer, Pick, Power, Hold, Run, Quit, Decline }

/// <summary>
/// One logged event at a physics step: a shot (placement and impulse), a power-up offer (three ids),
/// pick or effect (one id), an offer declined, the clock held (focus lost) and run again, or the
/// player leaving the match.
/// </summary>
public sealed record MatchEvent(MatchEventKind Kind, long Step, Vector2 Placement = default, Vector2 Impulse = default, int[]? Ids = null)
{
    public int Id => Ids is { Length: > 0 } ids ? ids[0] : -1;
}

/// <summary>How a logged match ended and what it scored.</summary>
public sealed record MatchEnd(long Step, string Ending, int Score, int FinalScore);

/// <summary>A log that cannot be read: the reason is a sentence for the player or the server's answer.</summary>
public sealed class MatchLogException(string reason) : Exception(reason);

/// <summary>
/// The log that determines a match: its seed (the multiplier deal and the power-up offers), its
/// clock, and every input with the physics step it was taken at. A versioned text, one line per
/// event, written as the match goes; a file cut short by a crash reads up to its last whole line.
/// <code>
/// pocketfall-match 1
/// seed 12345 clock 120
/// shot 310 -0.25 -3.5 1.5 20.25
/// offer 402 3 0 4
/// pick 540 4
/// power 580 4
/// hold 900
/// run 1200
/// end 2400 cleared 1320 2520
/// </code>
/// Numbers are invariant; floats are written so they read back to the same bits.
/// </summary>
public sealed class MatchLog
{
    public const string Magic = "pocketfall-match";
    public const int Version = 1;
    /// <summary>Work a server does for one log is bounded by these, checked before any simulation.</summary>
    public const int MaxBytes = 12 * 1024;
    public const int MaxEvents = 400;
    public const int MaxShots = 150;
    /// <summary>About twenty minutes of physics steps: no real match lasts that long.</summary>
    public const long MaxStep = 60_000;

    public long Seed { get; init; }
    public float ClockSeconds { get; init; } = 120f;
    public List<MatchEvent> Events { get; } = new();
    public MatchEnd? End { get; set; }
    public int ShotCount => Events.Count(e => e.Kind == MatchEventKind.Shot);

    public static string Header(long seed, float clockSeconds) =>
        $"{Magic} {Version}\nseed {seed.ToString(CultureInfo.InvariantCulture)} clock {F(clockSeconds)}\n";

    public static string Line(MatchEvent e) => e.Kind switch
    {
        MatchEventKind.Shot => $"shot {e.Step.ToString(CultureInfo.InvariantCulture)} {F(e.Placement.X)} {F(e.Placement.Y)} {F(e.Impulse.X)} {F(e.Impulse.Y)}\n",
        MatchEventKind.Offer => $"offer {e.Step.ToString(CultureInfo.InvariantCulture)} {string.Join(' ', (e.Ids ?? []).Select(i => i.ToString(CultureInfo.InvariantCulture)))}\n",
        MatchEventKind.Pick => $"pick {e.Step.ToString(CultureInfo.InvariantCulture)} {e.Id.ToString(CultureInfo.InvariantCulture)}\n",
        MatchEventKind.Power => $"power {e.Step.ToString(CultureInfo.InvariantCulture)} {e.Id.ToString(CultureInfo.InvariantCulture)}\n",
        MatchEventKind.Hold => $"hold {e.Step.ToString(CultureInfo.InvariantCulture)}\n",
        MatchEventKind.Decline => $"decline {e.Step.ToString(CultureInfo.InvariantCulture)}\n",
        MatchEventKind.Quit => $"quit {e.Step.ToString(CultureInfo.InvariantCulture)}\n",
        _ => $"run {e.Step.ToString(CultureInfo.InvariantCulture)}\n",
    };

    public static string Line(MatchEnd end) => string.Create(CultureInfo.InvariantCulture,
        $"end {end.Step} {end.Ending} {end.Score} {end.FinalScore}\n");

    public string ToText()
    {
        var sb = new StringBuilder(Header(Seed, ClockSeconds));
        foreach (var e in Events) sb.Append(Line(e));
        if (End is { } end) sb.Append(Line(end));
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a log. Only whole lines count: a last line without its newline (a write cut short) is
    /// dropped, so a crashed match reads up to its last whole turn. Anything else that is wrong
    /// throws <see cref="MatchLogException"/> with the reason.
    /// </summary>
    public static MatchLog Parse(string text)
    {
        if (text.Length > MaxBytes) throw new MatchLogException($"the log is over {MaxBytes} bytes");
        int lastNewline = text.LastIndexOf('\n');
        if (lastNewline < 0) throw new MatchLogException("the log has no header");
        var lines = text[..lastNewline].Split('\n');
        if (lines.Length < 2) throw new MatchLogException("the log has no header");
        var magic = Words(lines[0]);
        if (magic.Length != 2 || magic[0] != Magic) throw new MatchLogException("not a match log");
        if (magic[1] != Version.ToString(CultureInfo.InvariantCulture)) throw new MatchLogException($"log version {magic[1]} is not supported");
        var head = Words(lines[1]);
        if (head.Length != 4 || head[0] != "seed" || head[2] != "clock") throw new MatchLogException("line 2: expected \"seed N clock S\"");
        var log = new MatchLog { Seed = Long(head[1], 2), ClockSeconds = Float(head[3], 2) };
        if (log.ClockSeconds is <= 0 or > 600) throw new MatchLogException("line 2: the clock is out of range");
        long lastStep = 0;
        int shots = 0;
        for (int i = 2; i < lines.Length; i++)
        {
            int n = i + 1;
            var w = Words(lines[i]);
            if (w.Length == 0) throw new MatchLogException($"line {n}: empty");
            if (log.End is not null) throw new MatchLogException($"line {n}: text after the end");
            if (w[0] == "end")
            {
                Expect(w, 5, n);
                log.End = new MatchEnd(Step(w[1], n, lastStep), w[2] is "cleared" or "strikers" or "time" or "aborted" ? w[2] : throw new MatchLogException($"line {n}: unknown ending"),
                    Int(w[3], n), Int(w[4], n));
                continue;
            }
            if (log.Events.Count >= MaxEvents) throw new MatchLogException($"the log has over {MaxEvents} events");
            MatchEvent e;
            switch (w[0])
            {
                case "shot":
                    Expect(w, 6, n);
                    if (++shots > MaxShots) throw new MatchLogException($"the log has over {MaxShots} shots");
                    e = new MatchEvent(MatchEventKind.Shot, Step(w[1], n, lastStep), new Vector2(Float(w[2], n), Float(w[3], n)), new Vector2(Float(w[4], n), Float(w[5], n)));
                    break;
                case "offer":
                    Expect(w, 5, n);
                    e = new MatchEvent(MatchEventKind.Offer, Step(w[1], n, lastStep), Ids: [Int(w[2], n), Int(w[3], n), Int(w[4], n)]);
                    break;
                case "pick" or "power":
                    Expect(w, 3, n);
                    e = new MatchEvent(w[0] == "pick" ? MatchEventKind.Pick : MatchEventKind.Power, Step(w[1], n, lastStep), Ids: [Int(w[2], n)]);
                    break;
                case "hold" or "run" or "quit" or "decline":
                    Expect(w, 2, n);
                    e = new MatchEvent(w[0] switch { "hold" => MatchEventKind.Hold, "run" => MatchEventKind.Run, "decline" => MatchEventKind.Decline, _ => MatchEventKind.Quit }, Step(w[1], n, lastStep));
                    break;
                default:
                    throw new MatchLogException($"line {n}: unknown event \"{Clip(w[0])}\"");
            }
            lastStep = e.Step;
            log.Events.Add(e);
        }
        return log;
    }

    private static string[] Words(string line) => line.TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static void Expect(string[] w, int count, int n)
    {
        if (w.Length != count) throw new MatchLogException($"line {n}: \"{Clip(w[0])}\" takes {count - 1} values");
    }

    private static string Clip(string s) => s.Length <= 16 ? s : s[..16] + "…";

    private static long Step(string s, int n, long previous)
    {
        long step = Long(s, n);
        if (step < 0 || step > MaxStep) throw new MatchLogException($"line {n}: step {step} is out of range");
        if (step < previous) throw new MatchLogException($"line {n}: steps go backwards");
        return step;
    }

    private static long Long(string s, int n) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new MatchLogException($"line {n}: \"{Clip(s)}\" is not a whole number");

    private static int Int(string s, int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new MatchLogException($"line {n}: \"{Clip(s)}\" is not a whole number");

    private static float Float(string s, int n) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new MatchLogException($"line {n}: \"{Clip(s)}\" is not a number");
}
