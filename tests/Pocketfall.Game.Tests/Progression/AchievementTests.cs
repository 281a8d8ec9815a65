/*
 * Exercises achievements at three depths: single conditions, the check the results screen runs,
 * and the menu tabs that list missions and trophies. Conditions read the static PlayerStats, so
 * tests set those fields directly, while earned marks and unlock flags live in the store of the
 * fixture's host, where an achievement's title is itself the key. The scene tests prepare that
 * store, load a scene, and then advance simulated time through the runner, because cards, coins
 * and zooms only finish after some seconds. Another test checks the designed lists against the
 * rules that this use of titles as keys imposes.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Tests.Services;
using Pocketfall.Game.Tests.Shell;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Progression;

public sealed class AchievementTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, each InlineData row included, and disposes
    /// it afterwards. The constructor and Dispose therefore put clean statistics on both sides of a
    /// case, and a GamesWon of 10 left by one case can't satisfy a condition in the next.
    /// </summary>
    public AchievementTests() => ResetStats();
    public void Dispose() => ResetStats();

    /// <summary>
    /// The statistics are static and outlive any fixture, so disposing a scene does not clear them.
    /// A statistic added to PlayerStats and used here needs its reset added too.
    /// </summary>
    private static void ResetStats()
    {
        PlayerStats.GamesWon = PlayerStats.PiecesPotted = PlayerStats.RedPiecesPotted = PlayerStats.TotalScore = PlayerStats.LifetimeScore = 0;
        PlayerStats.TimeSpent = 0f;
        PlayerStats.Won = false;
    }

    // ---- conditions -----------------------------------------------------------------------------

    [Theory]
    [InlineData(ConditionType.GamesWon, 10, false, 9, false)]
    [InlineData(ConditionType.GamesWon, 10, false, 10, true)]
    [InlineData(ConditionType.PiecesPotted, 25, false, 25, true)]
    [InlineData(ConditionType.RedPiecesPotted, 3, false, 2, false)]
    [InlineData(ConditionType.TotalScore, 1200, false, 1200, true)]
    [InlineData(ConditionType.LifetimeScore, 10000, false, 9999, false)]
    [InlineData(ConditionType.Won, 0, true, 1, true)]
    [InlineData(ConditionType.Won, 0, true, 0, false)]
    [InlineData(ConditionType.Won, 0, false, 0, true)]
    [InlineData((ConditionType)42, 0, false, 1000, false)]
    public void A_condition_compares_its_statistic(ConditionType type, int required, bool requiredBool, int value, bool met)
    {
        // All five counters get the same value, so a row pins the comparison itself: 9 against 10
        // is not met, while 10 against 10 is. The undefined type 42 stays unmet even though 1000
        // is above its requirement of 0.
        PlayerStats.GamesWon = PlayerStats.PiecesPotted = PlayerStats.RedPiecesPotted = PlayerStats.TotalScore = PlayerStats.LifetimeScore = value;
        // Won is derived from the same number: 0 is a lost match, anything else a won one. The row
        // with flag false and value 0 expects true, so the condition compares Won with its flag
        // instead of asking only for a win.
        PlayerStats.Won = value != 0;
        Assert.Equal(met, new Condition(type, required, requiredBool).IsMet());
    }

    [Fact]
    public void Time_spent_reads_the_seconds_left_at_the_end_of_the_last_match()
    {
        // The statistic is a float and is compared without rounding: 59.9 against 60 is not met,
        // exactly 60 is.
        var condition = new Condition(ConditionType.TimeSpent, 60);
        PlayerStats.TimeSpent = 59.9f;
        Assert.False(condition.IsMet());
        PlayerStats.TimeSpent = 60f;
        Assert.True(condition.IsMet());
    }

    // ---- the results screen's check -------------------------------------------------------------

    private static Achievement A(string title, bool again, params Condition[] conditions)
    {
        // The title doubles as the store key of the earned mark, so titles within one test must
        // differ. The subtitle is derived from it to make the log line predictable, as in "Tenth
        // Win - Tenth Win text".
        var a = new Achievement { Title = title, Subtitle = title + " text", multipleearn = again };
        a.Conditions.AddRange(conditions);
        return a;
    }

    [Fact]
    public void Ten_wins_and_a_won_match_is_awarded_only_after_a_won_match_once_ten_wins_are_counted_and_only_once()
    {
        using var f = new ResultsFixture(store => store.SetInt(PlayerDataKeys.AchivementsEnabled, 1));
        var manager = f.Scene.Find<AchievementManager>(includeInactive: true)!;
        // Replacing the designed list makes exact comparisons of LastShown possible. The second
        // entry may be earned repeatedly and is met throughout, so its presence proves that a
        // check ran even when the first entry is withheld.
        manager.Achievements = new List<Achievement>
        {
            A("Tenth Win", false, new Condition(ConditionType.GamesWon, 10), new Condition(ConditionType.Won, flag: true)),
            A("Again And Again", true, new Condition(ConditionType.PiecesPotted, 1)),
        };
        PlayerStats.PiecesPotted = 1;
        PlayerStats.GamesWon = 10;
        PlayerStats.Won = false;   // ten wins counted, but this match was lost
        manager.CheckAchievements();
        Assert.Equal(new[] { "Again And Again" }, manager.LastShown.Select(a => a.Title));
        // The mark is absent, not stored as 0: GetInt without a default gives 0 for a key that was
        // never set.
        Assert.Equal(0, f.Host.Store.GetInt("Tenth Win"));

        PlayerStats.GamesWon = 9;
        PlayerStats.Won = true;    // a win, but only nine of them
        manager.CheckAchievements();
        Assert.Equal(0, f.Host.Store.GetInt("Tenth Win"));

        // Won is still true from the step above, so this is the first check in which both
        // conditions of the first entry hold together.
        PlayerStats.GamesWon = 10;
        manager.CheckAchievements();
        // LastShown follows the order of the Achievements list, so this comparison fixes the order
        // as well as the content.
        Assert.Equal(new[] { "Tenth Win", "Again And Again" }, manager.LastShown.Select(a => a.Title));
        Assert.Equal(1, f.Host.Store.GetInt("Tenth Win"));
        Assert.True(f.Runner.Logged("Achievement Unlocked: Tenth Win - Tenth Win text"));
        // The check saves the store itself, so an earned achievement does not depend on a later
        // save.
        Assert.False(f.Host.Store.IsDirty);

        // Earned once: the next check shows only the one that may be earned again.
        manager.CheckAchievements();
        Assert.Equal(new[] { "Again And Again" }, manager.LastShown.Select(a => a.Title));
        f.Runner.Step(2);
        var strip = manager.scrollview!;
        Assert.True(strip.ActiveSelf);
        // Four checks have run by now, yet only the last one's card may be live. Cards of earlier
        // checks have to be gone or inactive, or Single fails.
        var card = Assert.Single(manager.contentPanel!.Children, c => c.ActiveSelf && !c.IsDestroyed);
        Assert.Equal("Again And Again", card.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        // This wait outlasts the card's scale animation, which must end at exactly full size.
        f.Runner.RunSeconds(0.8f);
        Assert.Equal(Vector2.One, card.Transform.LocalScale);
    }

    [Fact]
    public void The_results_screen_checks_the_mission_and_the_achievements_when_both_are_unlocked()
    {
        using var f = new ResultsFixture(store =>
        {
            store.SetInt(PlayerDataKeys.MissionsEnabled, 1);
            store.SetInt(PlayerDataKeys.AchivementsEnabled, 1);
            store.SetInt(PlayerDataKeys.ChestFinished, 1);
        });
        f.Runner.RunSeconds(4f);   // the reminder card has come and gone: no match score yet
        Assert.False(f.Runner.Logged("Mission Completed"));

        // The leftover 37.9 seconds count as 37 whole ones at 10 points each, and the total is
        // 1570. That passes the 1200 of "Big Score", which the 900 alone would not.
        f.EndMatch(score: 900, secondsLeft: 37.9f, strikersLeft: 3);   // 900 + 370 + 300
        // RunUntil advances simulated time until the predicate holds and returns false when the
        // limit runs out. Nothing is stepped between this line and the next, so the achievement
        // must be logged no later than the mission.
        Assert.True(f.Runner.RunUntil(() => f.Runner.Logged("Mission Completed: First Match"), 8f));
        Assert.True(f.Runner.Logged("Achievement Unlocked: Big Score - Score 1,200 points in one match"));
        Assert.Equal(1, f.Host.Store.GetInt("Big Score"));
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.CurrentMissionIndex));
        // The balance is taken after the mission completes but before its coins have been counted
        // in. If the reward were stored at completion, the sum awaited below would never be
        // reached.
        int coins = f.Host.Store.GetInt(PlayerDataKeys.TotalCoins);
        Assert.True(f.Runner.RunUntil(() => f.Host.Store.GetInt(PlayerDataKeys.TotalCoins) == coins + MissionManager.Reward, 8f));
    }

    // ---- the designed content -------------------------------------------------------------------

    [Fact]
    public void The_designed_lists_cover_every_statistic_with_distinct_titles_and_icons()
    {
        using var runner = new Engine.Testing.HeadlessRunner();
        var art = GameAssets.Art(runner.Host);
        var missions = ProgressionContent.Missions(art);
        var achievements = ProgressionContent.Achievements(art);

        Assert.True(missions.Count >= 15);
        Assert.True(achievements.Count >= 16);
        // Missions and achievements share one key space in the store, so their titles are pooled
        // before the comparison. A mission and a trophy with the same title would mark each other
        // as done.
        var titles = missions.Select(m => m.Title).Concat(achievements.Select(a => a.Title)).ToList();
        Assert.Equal(titles.Count, titles.Distinct(StringComparer.Ordinal).Count());
        // A title is a stored key: none may be one of the game's other keys.
        var keys = typeof(PlayerDataKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(k => (string)k.GetValue(null)!).ToHashSet();
        Assert.DoesNotContain(titles, keys.Contains);
        // A mission's start value is stored under a key built from its title, so a title with this
        // ending could coincide with another mission's start value.
        Assert.DoesNotContain(titles, t => t.EndsWith(PlayerDataKeys.InitialValueSuffix, StringComparison.Ordinal));

        Assert.Equal(new[] { "GamesWon", "PiecesPotted", "RedPiecesPotted", "TotalScore" }, missions.Select(m => m.TargetVariable).Distinct().Order());
        // Each statistic's targets climb along the list.
        foreach (var group in missions.GroupBy(m => m.TargetVariable).Where(g => g.Key != MissionStats.GamesWon && g.Key != MissionStats.TotalScore))
            Assert.Equal(group.Select(m => m.TargetValue).Order(), group.Select(m => m.TargetValue));
        var scores = missions.Where(m => m.TargetVariable == MissionStats.TotalScore).Select(m => m.TargetValue).ToList();
        // Comparing with the sorted copy allows repeats: 1200 followed by 1200 passes, and only a
        // drop fails.
        Assert.Equal(scores.Order(), scores);
        Assert.All(missions, m => Assert.NotNull(m.Icon));

        // Both sides are in enum order, so this demands at least one achievement for each defined
        // condition type. Adding a type without an achievement that uses it fails here.
        Assert.Equal(Enum.GetValues<ConditionType>(), achievements.SelectMany(a => a.Conditions).Select(c => c.conditionType).Distinct().Order());
        Assert.Contains(achievements, a => a.Conditions.Count >= 2);
        Assert.Contains(achievements, a => a.multipleearn);
        Assert.All(achievements, a => Assert.NotEmpty(a.Conditions));
        Assert.All(achievements, a => Assert.NotNull(a.Icon));
        Assert.Equal(achievements.Count, achievements.Select(a => a.Icon).Distinct().Count());
        // The trophies tab shows this picture for whatever is not yet earned, so an achievement
        // using it as its icon would look locked after being won.
        Assert.DoesNotContain(achievements, a => a.Icon == art.TrophyLocked);

        // Nothing is earned by a fresh player who has not played.
        Assert.DoesNotContain(achievements, a => a.IsUnlocked());
    }

    // ---- the menu's two tabs --------------------------------------------------------------------

    private static ShellFixture Menu(Action<Engine.Storage.PlayerDataStore> prepare)
    {
        // The caller owns the returned fixture and has to dispose it. The keys go in before
        // LoadMenu so that the tabs are built from them, and the half second afterwards lets the
        // menu settle.
        var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 3);
        prepare(f.Host.Store);
        f.LoadMenu();
        f.Runner.RunSeconds(0.5f);
        return f;
    }

    /// <summary>
    /// Child order is kept, since callers match rows to the screen's list by index. Destroyed
    /// children are left out because a rebuild would otherwise have its old rows counted with the
    /// new ones.
    /// </summary>
    private static List<GameObject> Rows(Component screen, GameObject content) =>
        content.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(17)]   // every mission done
    public void The_missions_tab_shows_completed_current_and_locked_rows(int index)
    {
        using var f = Menu(store =>
        {
            store.SetInt(PlayerDataKeys.MissionsEnabled, 1);
            store.SetInt(PlayerDataKeys.CurrentMissionIndex, index);
        });
        var screen = f.Find<MissionScreen>();
        var rows = Rows(screen, screen.contentPanel!);
        Assert.Equal(screen.Missions.Count, rows.Count);
        // With index 3, rows 0 to 2 are completed, row 3 is current and rows 4 to 16 are locked.
        // With index 17 no row equals the index, so all are completed and none is current.
        for (int i = 0; i < rows.Count; i++)
        {
            Assert.Equal(screen.Missions[i].Title, rows[i].GetChild(MissionScreen.RowTitle).GetComponent<Label>()!.Text);
            Assert.Equal(i < index, rows[i].GetChild(MissionScreen.RowCompleted).ActiveSelf);
            Assert.Equal(i == index, rows[i].GetChild(MissionScreen.RowCurrent).ActiveSelf);
            Assert.Equal(i > index, rows[i].GetChild(MissionScreen.RowLocked).ActiveSelf);
            Assert.Equal(i > index ? MissionScreen.LockedAlpha : 1f, rows[i].GetComponent<FadingGroup>()!.Alpha);
        }
        // The total is a literal, so changing the number of designed missions means changing it
        // here and in the last InlineData row.
        Assert.Equal($"{Math.Min(index, 17)} / 17 completed", screen.summaryText!.Text);
        // The lock overlay stays above the list for a player who has not unlocked missions.
        var panel = f.Find<NavigationBar>().panels[MenuScene.MissionsTab].GameObject;
        // Being the last child is what puts the lock on top. Missions are unlocked in this test,
        // so it checks the order of the children and not whether the lock is visible.
        Assert.Equal("Lock", panel.GetChild(panel.ChildCount - 1).Name);
    }

    [Fact]
    public void The_trophies_tab_counts_the_earned_ones_shows_the_best_score_and_the_locked_picture_for_the_rest()
    {
        // The thousands separator in "1,234,567" depends on the culture. The scope is declared
        // before the fixture and so outlives it, as using declarations are disposed in reverse
        // order.
        using var culture = new Data.CultureScope("en-US");
        using var f = Menu(store =>
        {
            store.SetInt("Queen Taker", 1);
            store.SetInt("Hat Trick", 1);
            store.SetInt(PlayerDataKeys.BestScoreAllTime, 1234567);
        });
        var screen = f.Find<AchievementScreenScript>();
        var art = GameAssets.Art(f.Host);
        // The second pass looks at the rebuilt screen. A counter that kept adding instead of
        // starting again would read "4 / 17" there.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal("2 / 17", screen.TrophiesTextt!.Text);
            Assert.Equal("1,234,567", screen.HighScoreText!.Text);
            var cards = Rows(screen, screen.contentPanel!);
            Assert.Equal(17, cards.Count);
            // Zip stops at the shorter sequence without complaint, which is why the number of
            // cards is asserted first.
            foreach (var (card, a) in cards.Zip(screen.Achievements))
            {
                bool earned = a.Title is "Queen Taker" or "Hat Trick";
                Assert.Same(earned ? a.Icon : art.TrophyLocked, card.GetComponent<Image>()!.Sprite);
                Assert.Equal(a.Title, card.GetComponentInChildren<Label>(includeInactive: true)!.Text);
            }
            screen.Rebuild();   // shown again: the same count
            f.Runner.Step();
        }
    }

    [Fact]
    public void A_tap_on_a_trophy_zooms_it_with_its_description_and_a_tap_anywhere_zooms_it_back()
    {
        using var f = Menu(store => store.SetInt(PlayerDataKeys.AchivementsEnabled, 1));
        Assert.Equal("0 / 17", f.Find<AchievementScreenScript>().TrophiesTextt!.Text);
        f.Find<NavigationBar>().SetActiveButton(MenuScene.TrophiesTab);
        // The click goes to the card's place on the screen, so the tab change has to finish before
        // positions are read.
        f.Runner.RunSeconds(1f);
        var screen = f.Find<AchievementScreenScript>();
        var first = Rows(screen, screen.contentPanel!)[0];
        var start = first.Transform.Position;
        f.Click(first);
        Assert.True(f.Runner.Logged("Achievement clicked: First Victory"));
        Assert.True(f.Runner.Logged("Achievement clicked: Clear the board for the first time"));
        // A copy is zoomed while the card stays in its row. That is why the card's own position is
        // remembered above and compared at the end.
        var copy = screen.clonedAchievement!;
        Assert.NotNull(copy);
        f.Runner.RunSeconds(0.6f);
        // After this wait the zoom has ended and the screen is ready for the tap that closes it.
        Assert.True(screen.canZoomOut);
        Assert.Equal(new Vector2(f.Host.Screen.Width / 2, f.Host.Screen.Height / 2), copy.Transform.Position);
        Assert.Equal(new Vector2(2, 2), copy.Transform.LocalScale);
        Assert.Equal("Clear the board for the first time", copy.GetChild(1).GetChild(0).GetComponent<Label>()!.Text);
        Assert.Equal(1f, FadingGroup.AlphaOf(copy));
        Assert.Equal(1f, copy.GetComponent<Image>()!.Color.A);
        Assert.True(screen.achinfo!.GameObject.ActiveSelf);
        Assert.Equal(1f, screen.achinfo.Alpha);

        // A tap anywhere (here over another card) zooms back and opens nothing else.
        f.Click(Rows(screen, screen.contentPanel!)[4]);
        f.Runner.RunSeconds(0.6f);
        // Both the object and the screen's reference to it must go: a reference left behind would
        // point at a destroyed copy.
        Assert.True(copy.IsDestroyed);
        Assert.Null(screen.clonedAchievement);
        Assert.False(screen.achinfo.GameObject.ActiveSelf);
        Assert.False(screen.canZoomOut);
        Assert.Equal(start, first.Transform.Position);
        // The title belongs to the card that was tapped over. Its absence from the log shows that
        // the closing tap was used up and did not also open that card.
        Assert.False(f.Runner.Logged("Achievement clicked: Beat the Clock"));
    }
}
