using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>
/// The platform for play outside a platform match (a match started from the command line, tests):
/// random numbers come from the engine's generator, submissions succeed on the next frame and are
/// kept for inspection, the screens are not there.
/// </summary>
public sealed class OfflinePlatform : ITournamentPlatform
{
    private readonly GameHost _host;
    private readonly List<string> _submitted = new();
    private readonly Queue<Action> _pending = new();
    private bool _pumpPosted;

    public OfflinePlatform(GameHost host) => _host = host;

    public PlatformPlayer? CurrentPlayer { get; set; }
    public IReadOnlyList<string> SubmittedScores => _submitted;
    public List<int> ShownResults { get; } = new();
    public int ReplaysEnded { get; private set; }
    public int Returns { get; private set; }
    public float MusicVolume { get; private set; } = 1f;
    public float SoundEffectsVolume { get; private set; } = 1f;

    /// <summary>The next N submissions fail with "offline" (for tests and demos of the retry path).</summary>
    public int FailNextSubmissions { get; set; }

    public void Launch() => _host.Log.Info("Platform launch requested (offline: no platform screens)");

    public void SubmitScore(string score, Action onSuccess, Action<string> onFailure)
    {
        _submitted.Add(score);
        if (FailNextSubmissions > 0)
        {
            FailNextSubmissions--;
            _pending.Enqueue(() => onFailure("offline"));
        }
        else _pending.Enqueue(onSuccess);
        PostPump();
    }

    public void ShowResults(int score) => ShownResults.Add(score);
    public void EndReplay() => ReplaysEnded++;

    public void ReturnToPlatform()
    {
        Returns++;
        if (_host.Scenes.IsRegistered(SceneManager.StartMenu)) _host.Scenes.Load(SceneManager.StartMenu);
    }

    public int RandomRange(int min, int max) => PlatformRandom.Range(min, max, _matchRandom?.NextDouble() ?? _host.Random.NextDouble());

    private Random? _matchRandom;

    /// <summary>From now on the match's draws come from <paramref name="seed"/> alone, as a platform match's do.</summary>
    public void BeginMatch(long seed) => _matchRandom = new Random(unchecked((int)seed));

    public void GetProgressionData(string dataNamespace, IReadOnlyList<string> keys,
        Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
    {
        _pending.Enqueue(() => onFailure("The platform is not available offline"));
        PostPump();
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;
    public void SetSoundEffectsVolume(float volume) => SoundEffectsVolume = volume;

    /// <summary>
    /// Callbacks also run by themselves at the start of the next frame, so a match played without
    /// the platform's manager (from the command line, in tests) still hears back.
    /// </summary>
    private void PostPump()
    {
        if (_pumpPosted) return;
        _pumpPosted = true;
        _host.MainThread.Post(() =>
        {
            _pumpPosted = false;
            Pump();
        });
    }

    /// <summary>Runs the callbacks that became due; the platform's manager calls this every frame.</summary>
    public void Pump()
    {
        int n = _pending.Count;
        for (int i = 0; i < n; i++) _pending.Dequeue()();
    }
}

public static class PlatformRandom
{
    /// <summary>min plus the whole part of v × (max − min).</summary>
    public static int Range(int min, int max, double v) => min + (int)Math.Floor(v * (max - min));
}
