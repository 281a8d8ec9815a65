using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Core;

public sealed class GameHostOptions
{
    public IClock? Clock { get; init; }
    public int? Seed { get; init; }
    public Log? Log { get; init; }
    /// <summary>The player's data folder (logs, store, replays); null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Throw hook failures instead of logging them (tests that want a loud failure).</summary>
    public bool RethrowHookExceptions { get; init; }
    /// <summary>The kind each known key of the store holds, to check and convert the file's values; null checks none.</summary>
    public Func<string, PlayerDataKind?>? StoreKinds { get; init; }
}

/// <summary>
/// The engine: owns the clock, the scenes, the lifecycle, routines, tweens, physics and input, and
/// runs one frame at a time. The order of a frame: input, starts, the UI's input (the event
/// system decides what the pointer is over before any component reads it), fixed steps (physics
/// hooks then the physics step), every-frame hooks, routines, tweens, after-update hooks, end-of-frame routines,
/// then destructions and a pending scene load.
/// </summary>
public sealed class GameHost
{
    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        Clock = options.Clock ?? SystemClock.Instance;
        Log = options.Log ?? new Log(() => Clock.Now);
        Random = new GameRandom(options.Seed);
        DataFolder = options.DataFolder;
        RethrowHookExceptions = options.RethrowHookExceptions;
        Store = new PlayerDataStore(DataFolder, Log, () => Clock.Now, expectedKind: options.StoreKinds);
        MainThread = new MainThreadQueue(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        // Saves during play are written in the background; a scene change makes them durable.
        Scenes.Loaded += _ => Store.SaveNow();
    }

    public GameTime Time { get; } = new();
    public IClock Clock { get; set; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public string? DataFolder { get; }
    /// <summary>The player's persistent data (in memory when there is no data folder).</summary>
    public PlayerDataStore Store { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public Lifecycle Lifecycle { get; }
    /// <summary>Posts work to the start of the next frame; its context makes awaits resume on the main thread.</summary>
    public MainThreadQueue MainThread { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; private set; }

    /// <summary>
    /// A new physics world for a scene that starts with no body left from the last one: the
    /// simulation's inner order (its body lists and contact tree) depends on everything the old
    /// world held, so a match plays the same whatever was simulated before it in this process.
    /// </summary>
    internal void RenewPhysics()
    {
        var old = Physics;
        if (old.BodyCount != 0 || old.ColliderCount != 0) return;
        Physics = new PhysicsWorld(this)
        {
            VelocityIterations = old.VelocityIterations,
            PositionIterations = old.PositionIterations,
            BouncinessCombine = old.BouncinessCombine,
            FrictionCombine = old.FrictionCombine,
        };
    }
    public SceneManager Scenes { get; }
    public bool RethrowHookExceptions { get; set; }

    /// <summary>The thread that made the host: the only one that may change objects, tweens and scenes.</summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public bool IsOnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Debug builds throw when a structural call (add a component, activate, parent, destroy, enable,
    /// start a tween, load a scene) comes from another thread; background work posts to
    /// <see cref="MainThread"/> instead.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public void AssertMainThread(string operation)
    {
        if (!IsOnMainThread)
            throw new InvalidOperationException(
                $"{operation} was called on thread {Environment.CurrentManagedThreadId}; the game runs on thread {MainThreadId}");
    }
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }

    private double _accumulator;

    /// <summary>The UI's input phase (set by the event system when it is made).</summary>
    internal Action? UIInputPhase;

    /// <summary>How far the frame has got from the last physics step towards the next (0 to 1), for drawing bodies in between.</summary>
    public float PhysicsAlpha => Time.FixedDeltaTime > 0 ? (float)Math.Clamp(_accumulator / Time.FixedDeltaTime, 0, 1) : 0f;

    /// <summary>Raised once when the app is about to quit, before the window closes.</summary>
    public event Action? Quitting;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        // Awaits begun during the frame resume on the main thread, at the start of a later frame.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            Time.Advance(realDeltaSeconds);
            Input.BeginFrame();
            MainThread.Run();
            Lifecycle.RunStarts();
            UIInputPhase?.Invoke();
            RunFixedSteps();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            Routines.Update();
            Tweens.Update();
            Lifecycle.RunLateUpdate();
            Routines.EndOfFrame();
            Lifecycle.FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
        try { Scenes.EndOfFrame(); }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    private void RunFixedSteps()
    {
        _accumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (_accumulator >= Time.FixedDeltaTime - 1e-9)
        {
            if (steps == Time.MaximumStepsPerFrame) { _accumulator = 0; break; }
            steps++;
            // A physics hook may change the step (slow motion starting or ending): the new length
            // applies to this very step, so the steps taken do not depend on where frames fall.
            float step;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                step = Time.FixedDeltaTime;
                Physics.Step(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            _accumulator -= step;
            Time.FixedTime += step;
        }
    }

    /// <summary>Focus gained or lost by the window; components with a focus hook are told.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (Time.HasFocus == hasFocus) return;
        Time.HasFocus = hasFocus;
        Lifecycle.RunFocus(hasFocus);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Called by the host program once, when it is shutting down.</summary>
    public void NotifyQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"Quit handler failed: {e.Message}"); }
        // Writes made without an explicit save, and saves still being written, reach the disk on the way out.
        Store.SaveNow();
    }
}
