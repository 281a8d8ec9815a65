/*
 * Builds the world in which the ad tests run: a headless host with fake platform services, a test
 * mediation service and a scene with the ads manager and the chosen reward targets. The
 * constructor prepares storage and services, registers two scenes, loads the first and steps until
 * the ads have started, so a test begins with a running manager. The scene callback fills in the
 * properties that tests read. The remaining helpers open a rewarded video, play it out, and read
 * the saved coins and the log.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Ads;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Ads;

/// <summary>
/// A headless host with the test mediation service and a screen holding what rewarded videos
/// pay into: a coin counter, the cash journey's five locks and (when asked) a chest screen.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    /// <summary>
    /// The following index is registered too, as a nearly empty scene that tests load to leave this
    /// one.
    /// </summary>
    public const int SceneIndex = 40;

    /// <summary>
    /// Each flag decides whether one kind of reward target exists, so switching it off tests a
    /// reward that finds nothing to pay into. Passing the same data folder to two fixtures in turn
    /// lets the second read what the first saved.
    /// </summary>
    public AdsFixture(string? dataFolder = null, bool coins = true, bool journey = true, bool chest = false, Action<TestAdMediation>? setUp = null, int storedCoins = 0, bool daily = false)
    {
        Runner = new HeadlessRunner(seed: 5, dataFolder: dataFolder);
        PlatformFakes.InstallOn(Runner.Host);
        // Written before the scene loads so that the coin counter starts from this balance. Zero
        // writes nothing and leaves the store as it was, which matters when a data folder is
        // reused.
        if (storedCoins != 0) Runner.Host.Store.SetInt(PlayerDataKeys.TotalCoins, storedCoins);
        Audio = RecordingAudioBackend.InstallOn(Runner.Host);
        Mediation = new TestAdMediation(Runner.Host);
        // Runs before the scene creates the manager, so a changed app key or fill setting already
        // applies to the first initialization and the first loads.
        setUp?.Invoke(Mediation);
        Runner.Host.Services.Set<IAdMediation>(Mediation);
        Runner.Host.Scenes.Register(SceneIndex, "ads test", scene => Build(scene, coins, journey, chest, daily));
        Runner.Host.Scenes.Register(SceneIndex + 1, "elsewhere", scene => scene.CreateObject("Nothing"));
        Runner.Host.Scenes.Load(SceneIndex);
        // Gives the manager the frames it needs to initialize and request its first ads; tests
        // count loads directly after construction.
        Runner.Step(3);
    }

    /// <summary>
    /// Runs as the scene's build callback. A target that is switched off leaves its property null,
    /// so tests that use Coins, Journey or Chest have to ask for it.
    /// </summary>
    private void Build(Scene scene, bool coins, bool journey, bool chest, bool daily)
    {
        var art = GameAssets.Art(scene.Host);
        Manager = AdsSetup.Ensure(scene);
        var canvas = Ui.Canvas(scene, "Screen");
        if (coins)
        {
            var features = Ui.Rect(canvas.GameObject, "Features", new Vector2(1, 1), new Vector2(-100, -300), new Vector2(100, 100));
            Coins = MatchResults.BuildCoinHolder(scene, art, null, features.RectTransform);
        }
        if (journey)
        {
            Journey = scene.CreateObject("CashJourney").AddComponent<CashJourney>(j =>
            {
                j.LevelsLock = scene.CreateObject("LevelsLock");
                j.CardsLock = scene.CreateObject("CardsLock");
                j.CashsLock = scene.CreateObject("CashsLock");
                j.MissionsLock = scene.CreateObject("MissionsLock");
                j.TrophiesLock = scene.CreateObject("TrophiesLock");
            });
        }
        if (chest) Chest = MatchResults.BuildChestOpen(canvas.GameObject, art, null, out _);
        if (daily)
        {
            scene.CreateObject("DailyRewards").AddComponent<DailyRewards>();
            scene.CreateObject("SpinnerButton").AddComponent<SpinnerButton>();
        }
    }

    public HeadlessRunner Runner { get; }
    public RecordingAudioBackend Audio { get; }
    public TestAdMediation Mediation { get; }
    public adsmanager Manager { get; private set; } = null!;
    public CoinManager? Coins { get; private set; }
    public CashJourney? Journey { get; private set; }
    public ChestOpen? Chest { get; private set; }
    public GameHost Host => Runner.Host;
    /// <summary>
    /// Reached through the manager this fixture made, so it stays the first manager's player even
    /// when a test creates a second one.
    /// </summary>
    public AdPlayer Player => Manager.player!;
    /// <summary>
    /// Reads the store and not the counter on screen. The two can differ while a coin animation is
    /// still running.
    /// </summary>
    public int StoredCoins => Host.Store.GetInt(PlayerDataKeys.TotalCoins, 0);

    /// <summary>Asks for a rewarded video and lets it open.</summary>
    public void ShowRewarded(int type)
    {
        Manager.ShowRewardedVideo(type);
        Runner.Step(2);
    }

    /// <summary>Plays the open ad to the end of its countdown.</summary>
    public void WatchToTheEnd()
    {
        // Runs the full length of a rewarded video whatever has already been played, so it also
        // works on one that is partly watched. The extra tenth carries it past the end, and the
        // steps let the reward arrive.
        Runner.RunSeconds(Player.rewardedSeconds + 0.1f);
        Runner.Step(2);
    }

    /// <summary>
    /// Matches part of a message, so one call can count related log lines or show that none exist.
    /// </summary>
    public int Count(string text) => Runner.LogEntries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Runner.Dispose();
}
