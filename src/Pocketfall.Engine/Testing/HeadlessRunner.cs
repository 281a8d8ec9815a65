using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Input;

namespace Pocketfall.Engine.Testing;

/// <summary>
/// Drives a <see cref="GameHost"/> without a window: fixed frame times, scripted pointer and keys,
/// focus changes, a manual calendar clock and a captured log. Every test project uses it.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public HeadlessRunner(int? seed = 1, DateTime? utcNow = null, string? dataFolder = null, float frameTime = 1f / 60f,
        bool rethrow = false)
    {
        Clock = new ManualClock(utcNow ?? new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc));
        var log = new Log(() => Clock.Now);
        log.AddSink(LogCapture);
        Host = new GameHost(new GameHostOptions
        {
            Clock = Clock, Seed = seed, Log = log, DataFolder = dataFolder, RethrowHookExceptions = rethrow,
        });
        FrameTime = frameTime;
        Host.Screen.SetSize(1080, 1920);
    }

    public GameHost Host { get; }
    public ManualClock Clock { get; }
    public MemoryLogSink LogCapture { get; } = new();
    public float FrameTime { get; set; }
    public Scene Scene => Host.Scenes.Active;
    public GameTime Time => Host.Time;
    public InputState Input => Host.Input;

    /// <summary>Registers a builder and loads it at once.</summary>
    public Scene Load(int buildIndex, string name, SceneBuilder build)
    {
        Host.Scenes.Register(buildIndex, name, build);
        Host.Scenes.Load(buildIndex);
        return Host.Scenes.Active;
    }

    /// <summary>Builds a throwaway scene from a builder (index 99).</summary>
    public Scene Load(SceneBuilder build) => Load(99, "test", build);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(FrameTime);
            // The calendar moves with real time.
            Clock.Advance(TimeSpan.FromSeconds(Host.Time.UnscaledDeltaTime));
        }
    }

    /// <summary>Steps frames until the given real seconds have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit of real seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        double end = Host.Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (Host.Time.RealTime >= end) return false;
            Step();
        }
        return true;
    }

    // ---- pointer ----
    public void PointerDown(Vector2 screen) { Input.SetPointer(screen, true); Step(); }
    public void PointerMove(Vector2 screen) { Input.SetPointer(screen, Input.PointerHeld); Step(); }
    public void PointerUp(Vector2 screen) { Input.SetPointer(screen, false); Step(); }

    /// <summary>Presses at one point, drags to another over a number of frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        for (int i = 1; i <= frames; i++) PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        if (release) PointerUp(to);
    }

    public void Click(Vector2 screen) { PointerDown(screen); PointerUp(screen); }

    // ---- keys and focus ----
    public void HoldKey(Key key, float seconds)
    {
        Input.SetKey(key, true);
        RunSeconds(seconds);
        Input.SetKey(key, false);
        Step();
    }

    public void PressKey(Key key) { Input.SetKey(key, true); Step(); Input.SetKey(key, false); Step(); }

    public void SetFocus(bool hasFocus) => Host.SetFocus(hasFocus);

    public void MoveClock(TimeSpan by) => Clock.Advance(by);

    /// <summary>Unloads the scene (every object destroyed, hooks run), releasing single instances.</summary>
    public void Dispose()
    {
        Host.Scenes.Unload();
        // Saves still on their way to the disk land before the test removes the folder.
        Host.Store.WaitForWrites();
    }

    public IReadOnlyList<LogEntry> LogEntries => LogCapture.Entries;
    public bool Logged(string text, LogLevel? level = null) => LogCapture.Contains(text, level);
    public IEnumerable<LogEntry> Errors => LogCapture.Entries.Where(e => e.Level == LogLevel.Error);
}
