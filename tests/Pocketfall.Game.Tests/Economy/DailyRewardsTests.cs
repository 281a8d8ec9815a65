/*
 * Tests the daily reward calendar through the real menu, from the stored claim to the coins and
 * cosmetics it hands out. Most tests start a ServerClock at Evening, store an earlier claim, load
 * the menu, claim, and then read the store, the screen and the log. A claim updates the stored day
 * and total at once, while the reward follows when its star lands, so tests that check rewards
 * call LandStar or leave the menu on purpose before that. The last two tests run without server
 * time.
 */
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Tests.Platform;

namespace Pocketfall.Game.Tests.Economy;

public class DailyRewardsTests
{
    /// <summary>
    /// The shared "now" of the server and the device clock, in UTC. Earlier claims are given as
    /// offsets from it.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 12, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>Waits until the star of the last claim has landed and the day's reward has been handed out.</summary>
    private static void LandStar(DailyFixture f) => Assert.True(f.Runner.RunUntil(() => !f.Daily.RewardInFlight, 5f));

    [Fact]
    public async Task A_first_claim_is_ready_at_once_and_a_claim_at_20_00_is_ready_again_at_20_00_the_next_day()
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using (var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening))
        {
            f.LoadMenu();
            // Gives the screen a moment to react to the received time before it is inspected.
            f.Runner.Step(2);
            var daily = f.Daily;
            Assert.Equal(DailyRewards.ClaimAvailable, f.Timer);
            Assert.True(daily.claimButton!.Interactable);
            Assert.True(daily.dayButtons[0].GameObject.Find("ParticlesImage")!.ActiveSelf);
            Assert.True(daily.dailypanel!.GameObject.ActiveSelf, "the panel opens by itself the first time a claim is ready");
            Assert.True(daily.dayButtons[1].GameObject.Find("Lock")!.ActiveSelf);

            // Plants an older reminder on another channel, so that the single reminder found below
            // proves the claim cancelled it.
            f.Notifications.Schedule(new LocalNotification("old", "old", Evening, null, "_notification_spinwheel"));
            f.Shell.Click(daily.claimButton);
            Assert.Equal(2, f.Store.GetInt(PlayerDataKeys.CurrentDay));
            Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.TotalDaysLogged));
            string packed = f.Store.GetString(PlayerDataKeys.LastClaimTime);
            // The packed form of a local time begins with a minus sign. It must parse back as
            // Local, or ToUniversalTime below would not recover the moment of the claim.
            Assert.StartsWith("-", packed);
            Assert.True(DateTimeText.TryParsePacked(packed, out var stored));
            Assert.Equal(DateTimeKind.Local, stored.Kind);
            // Loading and stepping move time slightly past 20:00, hence the range of one second.
            Assert.InRange((stored.ToUniversalTime() - Evening).TotalSeconds, 0, 1);
            // Every earlier reminder is cancelled, then the daily prize reminder is set for a day later.
            var reminder = Assert.Single(f.Notifications.Scheduled);
            Assert.Equal("_notification_dailyprizes", reminder.Channel);
            Assert.Equal("🎁 Your Daily Prize Awaits!", reminder.Title);
            Assert.Equal(f.Host.Clock.Now.AddHours(24), reminder.FireTime, TimeSpan.FromSeconds(1));
            Assert.False(daily.claimButton.Interactable);

            // The countdown shows whole seconds left: 23:59:59 for the whole first second.
            f.Runner.Step();
            Assert.Equal("23:59:59", f.Timer);
            // One step and 0.95 seconds are still less than a full second after the claim; the
            // next 0.1 seconds cross it.
            f.Runner.RunSeconds(0.95f);
            Assert.Equal("23:59:59", f.Timer);
            f.Runner.RunSeconds(0.1f);
            Assert.Equal("23:59:58", f.Timer);
            LandStar(f);
            Assert.True(daily.dayButtons[0].GameObject.Find("Check")!.ActiveSelf);
            Assert.False(daily.claimButton.Interactable);
        }

        // The next day, two seconds before 20:00 on the server: not yet, however far the device's clock has gone.
        server.UtcNow = Evening.AddDays(1).AddSeconds(-2);
        using (var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening.AddDays(1).AddHours(5)))
        {
            // The state the first claim left behind is written by hand into this fixture's store,
            // with the claim at exactly 20:00.
            f.Store.SetString(PlayerDataKeys.LastClaimTime, CopyClaim(server, Evening));
            f.Store.SetInt(PlayerDataKeys.CurrentDay, 2);
            f.Store.SetInt(PlayerDataKeys.TotalDaysLogged, 1);
            f.LoadMenu();
            f.Runner.Step();
            // Slightly less than two seconds remain after loading, and fractions are dropped, so
            // the timer shows one.
            Assert.Equal("00:00:01", f.Timer);
            Assert.False(f.Daily.claimButton!.Interactable);
            // The direct call bypasses the disabled button, so ClaimReward itself has to refuse;
            // the total stays at 1.
            f.Daily.ClaimReward();
            Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.TotalDaysLogged));
            // The server's clock does not move here, so the calendar has to count on from the time
            // it fetched.
            f.Runner.RunSeconds(2.05f);
            Assert.Equal(DailyRewards.ClaimAvailable, f.Timer);
            Assert.True(f.Daily.claimButton.Interactable);
        }
    }

    private static string CopyClaim(ServerClock _, DateTime utc) => DateTimeText.ToPacked(utc.ToLocalTime());

    [Fact]
    public async Task Day_7_leads_back_to_day_1()
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening);
        // The claim is 25 hours old: late enough for the next one, yet too recent to break the
        // streak. The day wraps from 7 to 1 while the total goes on from 13 to 14.
        f.StoreClaim(Evening.AddDays(-1).AddHours(-1).ToLocalTime(), currentDay: 7, total: 13);
        f.LoadMenu();
        f.Runner.Step();
        Assert.Equal(7, f.Daily.currentDay);
        f.Daily.ClaimReward();
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.CurrentDay));
        Assert.Equal(14, f.Store.GetInt(PlayerDataKeys.TotalDaysLogged));
    }

    [Fact]
    public async Task Two_missed_days_on_the_device_clock_reset_the_streak_while_the_total_keeps_counting()
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening);
        // At 48 hours the streak is lost: day 4 falls back to day 1, and the claim then stores day
        // 2. The total is not reset and goes from 10 to 11.
        f.StoreClaim(Evening.AddDays(-2).ToLocalTime(), currentDay: 4, total: 10);
        f.LoadMenu();
        f.Runner.Step();
        Assert.Equal(1, f.Daily.currentDay);
        Assert.True(f.Daily.dayButtons[1].GameObject.Find("Lock")!.ActiveSelf);
        f.Daily.ClaimReward();
        Assert.Equal(2, f.Store.GetInt(PlayerDataKeys.CurrentDay));
        Assert.Equal(11, f.Store.GetInt(PlayerDataKeys.TotalDaysLogged));
    }

    /// <summary>
    /// The claim being made is number totalBefore + 1, so 7 gives the 8th and its chest. The
    /// milestones repeat after 30 claims: 37 gives the 38th, which counts as day 8 again. The last
    /// row, the 9th claim, has no chest, marked by -1.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "Milestone reward granted for day 8!")]
    [InlineData(14, 1, "Milestone reward granted for day 15!")]
    [InlineData(29, 3, "30 Milestone reward granted for day 30!")]
    [InlineData(37, 0, "Milestone reward granted for day 8!")]
    [InlineData(8, -1, null)]
    public async Task Milestone_claims_open_their_chest_in_the_menu(int totalBefore, int chest, string? logLine)
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening);
        f.StoreClaim(Evening.AddDays(-1).ToLocalTime(), currentDay: 3, total: totalBefore);
        f.LoadMenu();
        f.Runner.Step();
        f.Daily.ClaimReward();
        var open = f.Daily.chestOpen!;
        Assert.False(open.GameObject.ActiveSelf, "the chest waits for the star");
        LandStar(f);
        if (chest < 0)
        {
            Assert.False(open.GameObject.ActiveSelf);
            Assert.False(f.Runner.Logged("Milestone reward granted"));
            return;
        }
        Assert.True(open.GameObject.ActiveSelf);
        Assert.True(open.ismenuscreen);
        // Compared by reference: the opened chest and its rewards must be the very objects listed
        // on the calendar.
        Assert.Same(f.Daily.chests[chest], open.currentChest);
        Assert.Same(f.Daily.chests[chest].rewardItems, open.currentRewards);
        Assert.True(f.Runner.Logged(logLine!));
    }

    [Fact]
    public async Task A_milestone_chest_opens_and_grants_its_coins_and_cosmetics()
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening);
        // A total of 7 makes this the 8th claim, which brings the first milestone chest on top of
        // day 2's reward.
        f.StoreClaim(Evening.AddDays(-1).ToLocalTime(), currentDay: 2, total: 7);
        f.Store.SetInt(PlayerDataKeys.TotalCoins, 100);
        f.LoadMenu();
        f.Runner.Step();
        f.Daily.ClaimReward();
        LandStar(f);
        var open = f.Daily.chestOpen!;
        // The chest takes two taps, each sent only once canDetectTap is true. The first reveals
        // the rewards, and the second, after they have been animated, closes the chest.
        Assert.True(f.Runner.RunUntil(() => open.canDetectTap, 6f));
        f.Runner.Click(new System.Numerics.Vector2(540, 300));
        Assert.True(f.Runner.RunUntil(() => open.rewardsAnimated && open.canDetectTap, 10f));
        f.Runner.Click(new System.Numerics.Vector2(540, 300));
        Assert.True(f.Runner.RunUntil(() => !open.GameObject.ActiveSelf, 12f));
        // Leaves time for the coins still in the air to reach the wallet before the balance is
        // read.
        f.Runner.RunSeconds(3f);
        var milestone = DailyContent.Milestones[0];
        // Day 2's coins and the chest's coins, each once.
        Assert.Equal(100 + DailyContent.Days[1].Coins + milestone.Coins, f.Store.GetInt(PlayerDataKeys.TotalCoins));
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.BGBought(milestone.Background)));
        // The granted background is selected as well as owned.
        Assert.Equal(milestone.Background, f.Store.GetInt(PlayerDataKeys.SelectedBackgroundCover));
    }

    /// <summary>
    /// Covers three moments of leaving: with the star in flight, with the coins popping up, and
    /// after everything has settled. The expected balance follows one formula in all of them, so a
    /// reward lost or paid twice fails. A totalBefore of 7 adds the milestone chest.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3)]
    [InlineData(true, false, 3)]
    [InlineData(true, true, 3)]
    [InlineData(true, false, 7)]
    [InlineData(false, false, 3, true)]
    [InlineData(false, true, 3, true)]
    public async Task A_days_reward_is_granted_once_even_when_the_menu_is_left_while_the_star_flies(bool leaveEarly, bool quit, int totalBefore, bool whileCoinsFly = false)
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening);
        f.StoreClaim(Evening.AddDays(-1).ToLocalTime(), currentDay: 7, total: totalBefore);
        f.Store.SetInt(PlayerDataKeys.TotalCoins, 40);
        f.LoadMenu();
        f.Runner.Step();
        f.Daily.ClaimReward();
        var day7 = DailyContent.Days[6];
        if (leaveEarly)
        {
            f.Runner.RunSeconds(0.4f);
            // Guards the test itself: if the star landed within 0.4 seconds, this branch would no
            // longer leave early.
            Assert.True(f.Daily.RewardInFlight);
            // Quitting is announced before the scene goes, so two closing signals reach the same
            // pending reward and it must still be paid once.
            if (quit) f.Host.NotifyQuitting();
            f.LeaveMenu();
        }
        else if (whileCoinsFly)
        {
            // The star has landed and the day's coins are popping up: the wallet has not counted them.
            LandStar(f);
            f.Runner.Step(2);
            Assert.Equal(40, f.Shell.Find<CoinManager>().totalCoins);
            if (quit) f.Host.NotifyQuitting();
            f.LeaveMenu();
        }
        else
        {
            LandStar(f);
            f.Runner.RunSeconds(4f);
            f.LeaveMenu();
        }
        // Time runs on after the menu has gone, so that a late second payment would show in the
        // balance.
        f.Runner.RunSeconds(2f);
        // The 8th claim's chest goes with it when the screen closes first.
        var chest = totalBefore == 7 ? DailyContent.Milestones[0] : default;
        Assert.Equal(40 + day7.Coins + chest.Coins, f.Store.GetInt(PlayerDataKeys.TotalCoins));
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.CardBought(day7.Cover)));
        Assert.Equal(day7.Cover, f.Store.GetInt(PlayerDataKeys.SelectedCardCover));
        if (totalBefore == 7) Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.BGBought(chest.Background)));
        // The line is logged only when the star was still flying. Once it has landed the reward is
        // already handed out, and leaving only has to bring in the coins not yet counted.
        Assert.Equal(leaveEarly, f.Runner.Logged("Day 7 reward granted as the screen closed"));
    }

    /// <summary>
    /// The values lie on either side of the valid days 1 to 7. Both fall back to day 1 with a
    /// warning, and the claim stays available and moves on to day 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public async Task A_stored_day_outside_the_week_starts_the_calendar_again(int stored)
    {
        await using var server = await ServerClock.StartAsync(Evening);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Evening);
        f.StoreClaim(Evening.AddDays(-1).ToLocalTime(), currentDay: stored, total: 5);
        f.LoadMenu();
        f.Runner.Step();
        Assert.Equal(1, f.Daily.currentDay);
        Assert.True(f.Runner.Logged("is not a day of the week", LogLevel.Warning));
        Assert.Equal(DailyRewards.ClaimAvailable, f.Timer);
        f.Daily.ClaimReward();
        Assert.Equal(2, f.Store.GetInt(PlayerDataKeys.CurrentDay));
    }

    [Fact]
    public void Without_server_time_the_panel_never_opens_and_the_button_shows_the_notice()
    {
        // Nothing answers on a closed port, so both time fetches fail, which is what LoadMenu
        // waits for here.
        using var f = new DailyFixture(Net.ClosedPort());
        f.LoadMenu(expectTime: false);
        f.Runner.Step();
        f.Shell.Click(f.Daily.dailyrewardsbutton!);
        var notice = f.Daily.DateDataText!;
        Assert.True(notice.ActiveSelf);
        Assert.False(f.Daily.dailypanel!.GameObject.ActiveSelf);
        // The notice has to hide by itself within this time, and the panel must not open
        // afterwards.
        f.Runner.RunSeconds(1.7f);
        Assert.False(notice.ActiveSelf);
        Assert.False(f.Daily.dailypanel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_locked_calendar_logs_and_offers_its_unlock_until_it_is_unlocked()
    {
        using var f = new DailyFixture(Net.ClosedPort(), unlocked: false);
        // Loads through the shell and does not wait for the time fetch, since the lock has to show
        // without it.
        f.Shell.LoadMenu();
        f.Runner.Step();
        var daily = f.Daily;
        var lockOverlay = daily.dailyrewardsbutton!.GameObject.Find("Lock")!;
        Assert.True(lockOverlay.ActiveSelf);
        // The click goes to the overlay, not the button below it, and must offer the unlock
        // without opening the panel.
        f.Shell.Click(lockOverlay);
        Assert.True(f.Runner.Logged("Daily rewards not available yet", LogLevel.Info));
        Assert.True(f.Shell.Find<Pocketfall.Game.Retention.RetentionManager>().IsUnlockPopupOpen);
        Assert.False(daily.dailypanel!.GameObject.ActiveSelf);

        // No step follows the unlock, so the flag must be stored and the overlay hidden within the
        // call itself.
        daily.UnlockDailyRewards();
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.DailyRewardsEnabled));
        Assert.False(lockOverlay.ActiveSelf);
    }
}
