/*
 * Drives the cash journey screen from the platform's reported total of wins to a claimed reward.
 * Progress within a level is that total minus the count stored when the level began, and the label
 * caps it at the level's goal. The Journey helper puts the platform's answer and the stored keys
 * in place before it loads the scene, then runs 1.5 seconds so that the answer is processed.
 * Claiming stores the next level and its starting count at once, while coins reach the balance
 * only after their flight, so coin assertions wait with RunUntil.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Shell;

namespace Pocketfall.Game.Tests.Progression;

public sealed class CashJourneyTests
{
    /// <summary>
    /// Level 1 has goal 1 and pays 100 coins. Level 2 has goal 2 and gives a feature instead of
    /// coins, with 300 coins paid if the player already has that feature.
    /// </summary>
    private static readonly JourneyLevelSetup[] TwoLevels = { new(1, 100), new(2, 0, PlayerDataKeys.LevelsEnabled, 300) };

    /// <summary>
    /// A null cashGamesWon leaves the platform without an answer, and null levels keep the scene's
    /// own list. The callback runs before the load, so it can store keys that the screen reads on
    /// starting.
    /// </summary>
    private static ShellFixture Journey(string? cashGamesWon, IReadOnlyList<JourneyLevelSetup>? levels = null, Action<ShellFixture>? before = null)
    {
        var f = new ShellFixture();
        // The answer also carries games_won with a different number, so reading the wrong key
        // would show up as 9.
        if (cashGamesWon is not null) f.Platform.Progression = new Dictionary<string, string> { ["cash_games_won"] = cashGamesWon, ["games_won"] = "9" };
        before?.Invoke(f);
        f.LoadProgression(levels);
        f.Runner.RunSeconds(1.5f);
        return f;
    }

    private static CashJourney J(ShellFixture f) => f.Find<CashJourney>();
    /// <summary>
    /// Levels count from 1 and the list from 0. Once the last level is claimed, level is one past
    /// the list and this lookup throws.
    /// </summary>
    private static CashJourneyLevel Current(CashJourney j) => j.levels[j.level - 1];

    [Fact]
    public void A_fresh_install_without_an_answer_shows_level_1_at_0_and_says_the_platform_is_unavailable()
    {
        using var f = Journey(null);
        var j = J(f);
        Assert.Equal(1, j.level);
        Assert.Equal("0 / 1", j.progreestext!.Text);
        Assert.False(Current(j).claimButton!.GameObject.ActiveSelf);
        Assert.True(j.unavailableNotice!.ActiveSelf);
        Assert.True(f.Runner.Logged("The platform cannot be reached"));
        // The nine keys were asked for, in order.
        Assert.Equal(CashJourney.ProgressionKeys, Assert.Single(f.Platform.ProgressionRequests));
        // Pins the key's position in the request, so reordering the list fails here.
        Assert.Equal("cash_games_won", CashJourney.ProgressionKeys[3]);
    }

    [Fact]
    public void Reaching_a_goal_shows_the_claim_button_and_claiming_pays_the_reward_and_moves_on()
    {
        using var f = Journey("1");
        var j = J(f);
        Assert.True(f.Runner.Logged("Progression default player data key: cash_games_won, value: 1"));
        Assert.Equal("1 / 1", j.progreestext!.Text);
        // The button is kept in a variable because Current(j) means level 2 as soon as the claim
        // is made.
        var claim = Current(j).claimButton!;
        Assert.True(claim.GameObject.ActiveSelf);
        Assert.False(j.unavailableNotice!.ActiveSelf);

        f.Click(claim);
        Assert.Equal(2, j.level);
        Assert.Equal(2, f.Host.Store.GetInt(PlayerDataKeys.PlayerLevel));
        // Level 2 starts from the total at the moment of the claim, which is 1. Its progress is
        // therefore 1 - 1 = 0, shown as "0 / 1".
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.CashGamesPlayedLevel(2)));
        // The claim is saved before the coins have landed.
        Assert.False(f.Host.Store.IsDirty);
        Assert.Equal("0 / 1", j.progreestext.Text);
        Assert.False(j.levels[1].claimButton!.GameObject.ActiveSelf);

        // The coins fly to the counter and are stored when it has counted them.
        Assert.True(f.Runner.RunUntil(() => f.Host.Store.GetInt(PlayerDataKeys.TotalCoins) == 100, 6f));
        f.Runner.RunSeconds(1f);
        Assert.False(claim.GameObject.ActiveSelf);
        Assert.Same(j.currentsprite, j.levels[0].leveldiamond!.Sprite);
    }

    [Fact]
    public void Games_won_past_a_goal_before_the_claim_do_not_count_toward_the_next_level()
    {
        // Four wins against a goal of 1 show as "1 / 1". The claim stores 4, not 1, as the next
        // starting count, so 4 - 4 = 0 and the three extra wins are dropped.
        using var f = Journey("4");
        var j = J(f);
        Assert.Equal("1 / 1", j.progreestext!.Text);
        f.Click(Current(j).claimButton!);
        Assert.Equal(0, j.CurrentProgress);
        Assert.Equal("0 / 1", j.progreestext.Text);
    }

    [Fact]
    public void A_count_that_is_not_a_number_leaves_the_count_as_it_was()
    {
        using var f = Journey("lots", before: f => f.Host.Store.SetInt(PlayerDataKeys.CashGamesPlayed, 2));
        var j = J(f);
        // The answer can't be parsed, so the stored 2 survives in both the field and the store. It
        // still meets the goal of 1, which keeps the claim button visible.
        Assert.Equal(2, j.cashGamesPlayed);
        Assert.Equal(2, f.Host.Store.GetInt(PlayerDataKeys.CashGamesPlayed));
        Assert.True(Current(j).claimButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Before_the_platform_answers_the_stored_count_stands_so_progress_never_shows_below_zero()
    {
        using var f = Journey(null, before: f =>
        {
            f.Host.Store.SetInt(PlayerDataKeys.PlayerLevel, 2);
            f.Host.Store.SetInt(PlayerDataKeys.CashGamesPlayed, 5);
            f.Host.Store.SetInt(PlayerDataKeys.CashGamesPlayedLevel(2), 5);
        });
        var j = J(f);
        // The stored total 5 minus the level's start 5 gives 0. Treating the missing answer as a
        // total of 0 would give -5.
        Assert.Equal("0 / 1", j.progreestext!.Text);
        Assert.Equal(5, f.Host.Store.GetInt(PlayerDataKeys.CashGamesPlayed));
        Assert.Equal(0f, j.cashJourneySlider!.Value);

        // When the platform does answer, its total takes over.
        f.Platform.Progression = new Dictionary<string, string> { ["cash_games_won"] = "6.9" };
        j.GetProgressionData();
        f.Runner.RunSeconds(1.5f);
        // The fraction is cut off, not rounded: 6.9 becomes 6, and 6 - 5 = 1 meets the goal. The
        // field is checked because the capped label would read the same for 7.
        Assert.Equal(6, j.cashGamesPlayed);
        Assert.Equal("1 / 1", j.progreestext.Text);
        Assert.True(Current(j).claimButton!.GameObject.ActiveSelf);
    }

    /// <summary>Claims level 1 (goal 1), then has the platform report three wins so that level 2 (goal 2) is reached.</summary>
    private static void ReachSecondLevel(ShellFixture f, CashJourney j)
    {
        // Level 1 must already be reached, or there is no button to click. The claim has to come
        // before the new answer: it fixes the start at 1, so the reported 3 gives 3 - 1 = 2.
        f.Click(Current(j).claimButton!);
        f.Platform.Progression = new Dictionary<string, string> { ["cash_games_won"] = "3" };
        j.GetProgressionData();
        f.Runner.RunSeconds(1.5f);
        Assert.Equal("2 / 2", j.progreestext!.Text);
    }

    [Fact]
    public void Claiming_the_last_level_completes_the_journey_for_good()
    {
        using var f = Journey("1", TwoLevels);
        var j = J(f);
        ReachSecondLevel(f, j);
        f.Click(Current(j).claimButton!);

        // The level moves one past the two-entry list, so Current(j) can't be used from here on.
        Assert.Equal(3, j.level);
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.CashJourneyCompleted));
        Assert.False(f.Host.Store.IsDirty);
        Assert.True(j.CompletedText!.ActiveSelf);
        Assert.False(j.InstructionsText!.ActiveSelf);
        Assert.False(j.cashJourneySlider!.GameObject.ActiveSelf);
        // The level's reward was a feature the player did not have.
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled));

        // A later start still asks the platform, but the answer no longer moves anything.
        f.Platform.Progression = new Dictionary<string, string> { ["cash_games_won"] = "40" };
        f.LoadProgression(TwoLevels);
        f.Runner.RunSeconds(2f);
        // The reload builds a new screen, so the component has to be looked up again.
        j = J(f);
        // One request comes from the first load, one from ReachSecondLevel and one from the
        // reload.
        Assert.Equal(3, f.Platform.ProgressionRequests.Count);
        Assert.True(f.Runner.Logged("Journey Completed"));
        // The total stays at the 3 of the last claim although the platform now reports 40.
        Assert.Equal(3, f.Host.Store.GetInt(PlayerDataKeys.CashGamesPlayed));
        Assert.True(j.CompletedText!.ActiveSelf);
        Assert.All(j.levels, l =>
        {
            Assert.Same(j.currentsprite, l.leveldiamond!.Sprite);
            Assert.False(l.claimButton!.GameObject.ActiveSelf);
        });
        Assert.Equal(j.levels.Count, j.minitaskslider!.Value);
    }

    [Fact]
    public void A_feature_the_player_already_has_pays_its_coins_instead()
    {
        using var f = Journey("1", TwoLevels, before: f => f.Host.Store.SetInt(PlayerDataKeys.LevelsEnabled, 1));
        var j = J(f);
        ReachSecondLevel(f, j);
        // Level 1's coins are awaited first so that the two payments can be told apart: 100, then
        // 100 + 300 = 400.
        Assert.True(f.Runner.RunUntil(() => f.Host.Store.GetInt(PlayerDataKeys.TotalCoins) == 100, 6f));
        f.Click(Current(j).claimButton!);
        Assert.True(f.Runner.RunUntil(() => f.Host.Store.GetInt(PlayerDataKeys.TotalCoins) == 400, 6f));
    }

    [Fact]
    public void The_track_scrolls_to_the_current_level_within_its_ends()
    {
        using var f = Journey(null, before: f => f.Host.Store.SetInt(PlayerDataKeys.PlayerLevel, 6));
        var j = J(f);
        var content = j.scrollRect!.Content!;
        float row = ProgressionScene.RowHeight, view = j.scrollRect.Viewport!.Size.Y;
        // The middle of level 6 lies five and a half rows below the top, and subtracting half the
        // view puts it in the centre.
        Assert.Equal(row * 0.5f + row * 5 - view * 0.5f, content.AnchoredPosition.Y, 1.0);

        // A track shorter than its view stays at the top instead of scrolling past it.
        var three = new JourneyLevelSetup[] { new(1, 10), new(1, 10), new(1, 10) };
        using var g = Journey(null, three, before: f => f.Host.Store.SetInt(PlayerDataKeys.PlayerLevel, 3));
        Assert.Equal(0f, J(g).scrollRect!.Content!.AnchoredPosition.Y, 1.0);
    }

    [Fact]
    public void The_close_button_hands_control_back_to_the_platform()
    {
        using var f = Journey(null);
        f.Click(f.Object("ProgressionCanvas/TopBar/Close"));
        Assert.Equal(1, f.Platform.Returns);
    }

    [Fact]
    public void Opened_from_the_menu_the_close_button_goes_back_to_the_menu()
    {
        using var f = new ShellFixture();
        // Called for its effect, before the menu loads, so that the history has a scene to go back
        // to. Without a history the close button returns to the platform, as in the test above.
        Pocketfall.Game.Widgets.SceneHistory.Of(f.Host);
        f.LoadMenu();
        f.LoadProgression();
        f.Click(f.Object("ProgressionCanvas/TopBar/Close"));
        // The scene change is carried out by the following steps, not inside the click.
        f.Runner.Step(2);
        Assert.Equal(0, f.Platform.Returns);
        Assert.Equal(SceneManager.StartMenu, f.Host.Scenes.Active.BuildIndex);
    }
}
