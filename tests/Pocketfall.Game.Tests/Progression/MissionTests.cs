/*
 * Follows a mission from the statistic it measures to the 250 coins it pays. MissionManager
 * compares progress since a stored start value with the target. On completion it stores the next
 * index at once and leaves the reward to CoinManager, which adds it to the stored balance when the
 * flying coins have been counted or when the scene ends. Tests set the static PlayerStats before
 * they build a MissionScene, because the manager starts within its constructor. They then either
 * let the scene run its own delayed check or call CheckMissionProgress by hand.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Progression;

/// <summary>The match scene's mission card and the coin holder it pays into, with a mission list of the test's own.</summary>
internal sealed class MissionScene : IDisposable
{
    /// <summary>
    /// The callback runs after the default keys, so it can override them, and before the load, so
    /// the manager starts from its values. With enabled false the scene makes no check of its own,
    /// which leaves the timing to the test.
    /// </summary>
    public MissionScene(IReadOnlyList<Mission> missions, Action<PlayerDataStore>? prepare = null, bool enabled = true)
    {
        Runner = new HeadlessRunner(seed: 4);
        if (enabled) Store.SetInt(PlayerDataKeys.MissionsEnabled, 1);
        Store.SetInt(PlayerDataKeys.TotalCoins, 100);
        prepare?.Invoke(Store);
        Runner.Load(scene =>
        {
            var art = GameAssets.Art(scene.Host);
            // The coin holder comes first because the mission card is given it as the place to pay
            // into.
            Coins = MatchResults.BuildCoinHolder(scene, art, null, null);
            Manager = MatchMissions.BuildMissionCard(scene, art, null, Coins);
            Manager.Missions = missions.ToList();
        });
        // The first step starts the manager, so the list has to be replaced before it. The stored
        // index is then checked against the test's missions.
        Runner.Step();
    }

    public HeadlessRunner Runner { get; }
    public PlayerDataStore Store => Runner.Host.Store;
    public MissionManager Manager { get; private set; } = null!;
    public CoinManager Coins { get; private set; } = null!;
    public int StoredCoins => Store.GetInt(PlayerDataKeys.TotalCoins);
    /// <summary>
    /// The default of -100 tells a key that was never written from a stored 0 or -1.
    /// </summary>
    public int StoredIndex => Store.GetInt(PlayerDataKeys.CurrentMissionIndex, -100);
    /// <summary>
    /// The query is evaluated anew on each use, so it reflects the cards at that moment.
    /// </summary>
    public IEnumerable<GameObject> Cards => Manager.contentPanel!.Children.Where(c => !c.IsDestroyed && c.ActiveSelf);
    /// <summary>
    /// Some tests dispose the runner themselves to end the scene and still read the store
    /// afterwards, so this can be the second call.
    /// </summary>
    public void Dispose() => Runner.Dispose();
}

public sealed class MissionTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test case, so each one starts from zeroed statistics and leaves
    /// none to the next.
    /// </summary>
    public MissionTests() => ResetStats();
    public void Dispose() => ResetStats();

    private static void ResetStats()
    {
        PlayerStats.GamesWon = PlayerStats.PiecesPotted = PlayerStats.RedPiecesPotted = PlayerStats.TotalScore = PlayerStats.LifetimeScore = 0;
        PlayerStats.TimeSpent = 0f;
        PlayerStats.Won = false;
    }

    /// <summary>
    /// The title is also the store key of the completion mark, and the key of the start value is
    /// made from it.
    /// </summary>
    private static Mission M(string title, string variable, int target) => new(title, title + " subtitle", variable, target);

    [Fact]
    public void The_first_mission_counts_the_lifetime_statistic_and_its_card_fills_shows_the_badge_and_pays_250()
    {
        // With the stored start of 55, these 60 pieces would count as only 5 of 50. The mission
        // can complete only if the start value really returns to 0.
        PlayerStats.PiecesPotted = 60;
        PlayerStats.GamesWon = 4;
        using var s = new MissionScene(new[] { M("Fifty Pieces", MissionStats.PiecesPotted, 50), M("Two Wins", MissionStats.GamesWon, 2) },
            store => store.SetInt(PlayerDataKeys.MissionInitialValue("Fifty Pieces"), 55));
        // The first mission's start value is reset to 0 whenever the manager starts: 60 pieces count.
        Assert.Equal(0, s.Store.GetInt(PlayerDataKeys.MissionInitialValue("Fifty Pieces"), -1));
        Assert.Empty(s.Cards);

        // No check is called here: the scene runs its own within this wait.
        s.Runner.RunSeconds(2.05f);
        Assert.True(s.Runner.Logged("Mission Completed: Fifty Pieces"));
        Assert.Equal(1, s.Store.GetInt("Fifty Pieces"));
        Assert.Equal(1, s.StoredIndex);
        Assert.Equal(1, s.Manager.CurrentMissionIndex);
        // The next mission counts from now on.
        Assert.Equal(4, s.Store.GetInt(PlayerDataKeys.MissionInitialValue("Two Wins"), -1));
        // The completion is already saved while the card still shows "0 / 50", so ending the game
        // during the animation does not lose it.
        Assert.False(s.Store.IsDirty);

        var card = Assert.Single(s.Cards);
        Assert.Equal("Fifty Pieces", card.GetChild(MissionManager.CardTitle).GetComponent<Label>()!.Text);
        // The card lies over the match and the results: it must not take the pointer.
        Assert.DoesNotContain(card.GetComponentsInChildren<Graphic>(includeInactive: true), g => g.RaycastTarget);
        Assert.Equal("0 / 50", card.GetChild(MissionManager.CardProgress).GetComponent<Label>()!.Text);
        var badge = card.GetChild(MissionManager.CardBadge);
        Assert.False(badge.ActiveSelf);
        s.Runner.RunSeconds(0.55f);
        // The 60 pieces are shown capped at the target. The label is full before the badge
        // appears.
        Assert.Equal("50 / 50", card.GetChild(MissionManager.CardProgress).GetComponent<Label>()!.Text);

        // Drop (0.5 s) and fill (1 s), then the badge with its two children; the slider goes.
        s.Runner.RunSeconds(1.05f);
        Assert.True(badge.ActiveSelf);
        Assert.True(badge.GetChild(0).ActiveSelf && badge.GetChild(1).ActiveSelf);
        Assert.False(card.GetChild(MissionManager.CardSlider).ActiveSelf);
        Assert.False(card.GetComponent<MissionCardEffect>()!.Enabled);
        // The reward is not in the stored balance yet, although the mission was marked complete
        // before the card filled.
        Assert.Equal(100, s.StoredCoins);

        Assert.True(s.Runner.RunUntil(() => s.StoredCoins == 350, 6f));
        Assert.True(s.Runner.RunUntil(() => !s.Cards.Any(), 3f));
        Assert.Equal(0, s.Coins.OwedRuns);
        // Ending the scene settles any reward still owed. The balance must stay at 100 + 250 =
        // 350, which shows that a finished run is not paid a second time.
        s.Runner.Dispose();
        Assert.Equal(350, s.StoredCoins);
        Assert.False(s.Runner.Logged("stored before its animation ended"));
    }

    [Fact]
    public void A_score_mission_after_the_first_asks_for_one_match_score_not_a_sum()
    {
        PlayerStats.PiecesPotted = 3;
        PlayerStats.TotalScore = 600;
        using var s = new MissionScene(new[] { M("Three Pieces", MissionStats.PiecesPotted, 3), M("Big Match", MissionStats.TotalScore, 1000) });
        // Called by hand right after the first step, ahead of the scene's own delayed check.
        s.Manager.CheckMissionProgress();
        Assert.Equal(1, s.Manager.CurrentMissionIndex);
        // Started at 0, not at the current match score.
        Assert.Equal(0, s.Store.GetInt(PlayerDataKeys.MissionInitialValue("Big Match"), -1));
        // The start is 0, so progress is the full 600. A start taken from the current score, as
        // for counted statistics, would give 0 here.
        Assert.Equal(600, s.Manager.CurrentProgress());

        PlayerStats.TotalScore = 700;   // the next match: 600 + 700 would pass, one match does not
        s.Manager.CheckMissionProgress();
        Assert.Equal(1, s.Manager.CurrentMissionIndex);
        Assert.False(s.Runner.Logged("Mission Completed: Big Match"));

        PlayerStats.TotalScore = 1000;
        s.Manager.CheckMissionProgress();
        Assert.True(s.Runner.Logged("Mission Completed: Big Match"));
        // Index 2 equals the length of the list and means that no mission is left.
        Assert.Equal(2, s.StoredIndex);
    }

    [Fact]
    public void Two_checks_in_a_row_work_on_the_next_mission_and_pay_once()
    {
        PlayerStats.PiecesPotted = 60;
        using var s = new MissionScene(new[] { M("Ten Pieces", MissionStats.PiecesPotted, 10), M("Five More", MissionStats.PiecesPotted, 5) }, enabled: false);
        s.Manager.CheckMissionProgress();
        // The first call has already moved on, so this one measures "Five More" from its start of
        // 60: progress is 0 of 5 and nothing completes.
        s.Manager.CheckMissionProgress();
        Assert.Equal(1, s.Manager.CurrentMissionIndex);
        Assert.Equal(60, s.Store.GetInt(PlayerDataKeys.MissionInitialValue("Five More"), -1));
        // One card belongs to the completed mission and one to the mission that fell short. Only
        // the first brings coins.
        Assert.Equal(2, s.Cards.Count());
        var second = s.Cards.Last();
        Assert.Equal("Five More", second.GetChild(MissionManager.CardTitle).GetComponent<Label>()!.Text);
        s.Runner.RunSeconds(8f);
        Assert.Equal(350, s.StoredCoins);
        Assert.Empty(s.Cards);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData(2)]   // the list's length: every mission done, the list starts over
    public void An_out_of_range_index_starts_over_at_the_first_mission_without_rewriting_the_key(int stored)
    {
        PlayerStats.RedPiecesPotted = 1;
        using var s = new MissionScene(new[] { M("One Red", MissionStats.RedPiecesPotted, 1), M("Two Red", MissionStats.RedPiecesPotted, 2) },
            store => store.SetInt(PlayerDataKeys.CurrentMissionIndex, stored), enabled: false);
        Assert.True(s.Runner.Logged("CurrentMissionIndex is out of range! Resetting to 0."));
        Assert.Equal(0, s.Manager.CurrentMissionIndex);
        // Only the index in memory goes back to 0. The key keeps its odd value until a completion
        // writes a new one.
        Assert.Equal(stored, s.StoredIndex);
        // Completion follows the corrected index. Taking 99 or 2 as it stands would mark both
        // missions as done.
        Assert.All(s.Manager.Missions, m => Assert.False(m.IsCompleted));
        // Working the first mission again pays again and stores index 1.
        s.Manager.CheckMissionProgress();
        Assert.Equal(1, s.StoredIndex);
    }

    /// <summary>
    /// The enum has to be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending { BeforeTheFill, WhileCoinsFly, AfterEverything, AppQuits }

    [Theory]
    [InlineData(Ending.BeforeTheFill, 0.3f)]
    [InlineData(Ending.WhileCoinsFly, 2.15f)]
    [InlineData(Ending.AfterEverything, 8f)]
    [InlineData(Ending.AppQuits, 0.3f)]
    public void A_completion_pays_250_exactly_once_whenever_the_scene_ends(Ending ending, float seconds)
    {
        PlayerStats.GamesWon = 1;
        // The scene's own check is off and the one below runs immediately, so the row's seconds
        // count from the completion. At 0.3 the card is still dropping, at 2.15 the coins are in
        // the air, and at 8 everything is over.
        using var s = new MissionScene(new[] { M("One Win", MissionStats.GamesWon, 1), M("Three Wins", MissionStats.GamesWon, 3) }, enabled: false);
        s.Manager.CheckMissionProgress();
        s.Runner.RunSeconds(seconds);
        // While the coins fly the reward is owed to the wallet and not yet in its balance.
        if (ending == Ending.WhileCoinsFly) Assert.Equal((1, 100), (s.Coins.OwedRuns, s.Coins.totalCoins));
        // Quitting is followed by the normal disposal, so two endings come one after the other and
        // must still pay only once.
        if (ending == Ending.AppQuits) s.Runner.Host.NotifyQuitting();
        s.Runner.Dispose();
        Assert.Equal(350, s.StoredCoins);
        Assert.False(s.Store.IsDirty);
        // Each ending but the late one cuts the coin run short or comes before it starts. The
        // reward is then stored directly, and the log says so.
        Assert.Equal(ending != Ending.AfterEverything, s.Runner.Logged("250 coins stored before their coin run counted them"));
    }

    [Fact]
    public void With_missions_locked_no_card_shows_and_nothing_is_paid()
    {
        // The statistic is far past the target of 10, so a check would certainly complete the
        // mission. Only the missing unlock keeps it from happening.
        PlayerStats.PiecesPotted = 60;
        using var s = new MissionScene(new[] { M("Ten Pieces", MissionStats.PiecesPotted, 10) }, enabled: false);
        s.Runner.RunSeconds(5f);
        Assert.Empty(s.Cards);
        Assert.Equal(100, s.StoredCoins);
        // The index key was never written, so starting the manager with a missing key does not
        // create it.
        Assert.Equal(-100, s.StoredIndex);
    }

    [Fact]
    public void A_mission_short_of_its_target_shows_its_progress_and_leaves_without_paying()
    {
        PlayerStats.PiecesPotted = 60;
        // Two wins minus the stored start of 1 give a progress of 1 out of 3. This mission is not
        // the first in the list, so its start value survives the start of the manager.
        PlayerStats.GamesWon = 2;
        using var s = new MissionScene(new[] { M("Ten Pieces", MissionStats.PiecesPotted, 10), M("Three Wins", MissionStats.GamesWon, 3) },
            store =>
            {
                store.SetInt(PlayerDataKeys.CurrentMissionIndex, 1);
                store.SetInt(PlayerDataKeys.MissionInitialValue("Three Wins"), 1);
            });
        // Missions before the stored index are marked complete on starting, without a check and
        // without pay.
        Assert.True(s.Manager.Missions[0].IsCompleted);
        s.Runner.RunSeconds(3.6f);
        var card = Assert.Single(s.Cards);
        Assert.Equal("1 / 3", card.GetChild(MissionManager.CardProgress).GetComponent<Label>()!.Text);
        // The slider is animated in floating point, so its end value of 1 is checked within a
        // margin.
        Assert.InRange(card.GetChild(MissionManager.CardSlider).GetComponent<Slider>()!.Value, 0.99f, 1.01f);
        s.Runner.RunSeconds(1f);
        // An unfinished mission's card leaves by itself, with no badge and no coin run to wait
        // for.
        Assert.Empty(s.Cards);
        Assert.Equal(100, s.StoredCoins);
        Assert.Equal(1, s.StoredIndex);
    }
}
