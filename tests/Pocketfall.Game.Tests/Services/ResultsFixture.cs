using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Tests.Services;

/// <summary>
/// The real match scene with an offline platform registered first and the store prepared before
/// the scene starts; by default one piece far from the striker's path, so nothing scores by itself.
/// </summary>
internal sealed class ResultsFixture : IDisposable
{
    public static readonly MatchOptions OnePiece = new()
    {
        Pieces = new[] { (new Vector2(2.6f, 1.2f), MatchScene.PieceKind.White) },
    };

    private readonly MatchOptions _options;

    public ResultsFixture(Action<PlayerDataStore>? prepare = null, MatchOptions? options = null, string? dataFolder = null)
    {
        Runner = new HeadlessRunner(seed: 5, dataFolder: dataFolder) { FrameTime = 1f / 60f };
        Platform = new OfflinePlatform(Runner.Host);
        Runner.Host.Services.Set<ITournamentPlatform>(Platform);
        prepare?.Invoke(Runner.Host.Store);
        _options = options ?? OnePiece;
        Runner.Load(1, "match", scene => MatchScene.Build(scene, _options));
        Runner.Step();
    }

    public HeadlessRunner Runner { get; }
    public OfflinePlatform Platform { get; }
    public GameHost Host => Runner.Host;
    public Scene Scene => Runner.Scene;
    public ScoreScreen Screen => Scene.Find<ScoreScreen>()!;
    public StrikerController Controller => Scene.Find<StrikerController>()!;
    public timereffect Timer => Scene.Find<timereffect>()!;
    public ScoreManager Score => Scene.Find<ScoreManager>()!;
    public PowerUpManager PowerUps => Scene.Find<PowerUpManager>()!;
    public CoinManager Coins => Scene.Find<CoinManager>()!;
    public chestprogress Track => Scene.Find<chestprogress>(includeInactive: true)!;
    public ChestOpen ChestOpen => Scene.Find<ChestOpen>(includeInactive: true)!;
    public double Now => Host.Time.Time;

    /// <summary>Loads the match scene again on the same host (the next match).</summary>
    public void NextMatch()
    {
        Host.Scenes.Load(1);
        Runner.Step();
    }

    /// <summary>Sets what the match leaves behind, then opens the results as an ending does.</summary>
    public void EndMatch(int score, float secondsLeft, int strikersLeft, bool boardCleared = true)
    {
        if (boardCleared) Controller.currentPottedPieces = Controller.totalPiecesToPot;
        Score.finalescore = score;
        Timer.timeRemaining = secondsLeft;
        Controller.currentStrikerCount = strikersLeft;
        Screen.ShowScore();
    }

    public void Click(Component target) => Runner.Click(target.Transform.Position);

    public bool Pressable(FadingGroup button) =>
        button.GetComponent<Button>()!.IsInteractable();

    public void Dispose() => Runner.Dispose();
}
