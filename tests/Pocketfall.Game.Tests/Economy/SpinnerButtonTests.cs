/*
 * Checks the daily prize wheel on a headless menu from DailyFixture, with the time served by a
 * ServerClock that the test sets apart from the device clock. The spinning tests load the menu,
 * rig the wheel so that the prize is known, start a spin and run simulated seconds. Results are
 * read from the button's text, the log and the player data store. Rigging needs a loaded menu,
 * because the wheel and its weights are taken from the live spinner. The last two tests use a
 * closed port to see the wheel without server time.
 */
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Tests.Platform;

namespace Pocketfall.Game.Tests.Economy;

public class SpinnerButtonTests
{
    /// <summary>
    /// Kept in UTC and converted with ToLocalTime when stored as a last spin, so the tests hold in
    /// whatever time zone they run.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>Answers the given draws in turn, so the wheel's winner is chosen by the test.</summary>
    private sealed class FixedDraws(double value) : Random
    {
        /// <summary>
        /// The same value answers every call, so a second spin on a rigged wheel lands on the same
        /// piece again.
        /// </summary>
        public override double NextDouble() => value;
    }

    /// <summary>Records the rewarded videos asked for and pays each out at once, as a watched ad would.</summary>
    private sealed class PayingAds(Action<int> payOut) : IRewardedVideoOffers
    {
        public List<int> Asked { get; } = new();
        public void ShowRewardedVideo(int rewardType)
        {
            // Noted before the payout, which may start a spin inside this very call, so the
            // request is on record whatever the payout does.
            Asked.Add(rewardType);
            payOut(rewardType);
        }
    }

    /// <summary>Makes the next spin land on the first piece with this label.</summary>
    private static WheelPiece Rig(SpinnerButton spinner, string label)
    {
        var wheel = spinner.pickerWheel!;
        var piece = wheel.wheelPieces.First(p => p.Label == label);
        // _weight serves as the upper end of the piece's slice on the running total of chances, so
        // stepping back half a Chance aims at the middle of the slice, away from its borders. With
        // chances 10, 20 and 30 the second piece ends at 30, and (30 - 20 / 2) / 60 gives 0.333,
        // which is 20 on the scale of 60, halfway between 10 and 30.
        wheel.rand = new FixedDraws((piece._weight - piece.Chance / 2) / wheel.accumulatedWeight);
        return piece;
    }

    private static string Text(SpinnerButton s) => s.uiSpinButtonText!.Text;

    [Fact]
    public async Task A_free_spin_at_09_00_is_back_at_09_00_the_next_day_whatever_the_device_clock_says()
    {
        await using var server = await ServerClock.StartAsync(Morning);
        // This block closes the first day's menu before the server's clock is moved on for the
        // second.
        using (var f = new DailyFixture(server.BaseAddress, deviceUtc: Morning))
        {
            f.LoadMenu();
            var spinner = f.Spinner;
            Assert.Equal(SpinnerButton.Spin, Text(spinner));
            Assert.True(spinner.uiSpinButton!.Interactable);
            spinner.showdailyspins();
            f.Runner.RunSeconds(0.6f);
            Rig(spinner, "Coins");
            f.Shell.Click(spinner.uiSpinButton);
            Assert.True(spinner.pickerWheel!.IsSpinning);
            Assert.False(spinner.uiSpinButton.Interactable);
            Assert.True(DateTimeText.TryReadGeneral(f.Store, PlayerDataKeys.LastSpinTime, out var spunAt));
            // The stored time is compared in UTC. Up to two seconds are allowed for what passes
            // between starting the clock and spinning.
            Assert.InRange((spunAt.ToUniversalTime() - Morning).TotalSeconds, 0, 2);
            // Right after the spin the 24 hours left show as 00:00:00 (no days part), then count down.
            Assert.Equal("Next spin in 00:00:00", Text(spinner));
            var reminder = Assert.Single(f.Notifications.Scheduled, n => n.Channel == "_notification_spinwheel");
            Assert.Equal("🎡 Spin & Win!", reminder.Title);
            // Just over a second, so that one tick has surely passed.
            f.Runner.RunSeconds(1.02f);
            Assert.Equal("Next spin in 23:59:59", Text(spinner));
        }

        // 08:59:29 the next day on the server, two days later on the device: the ticker's first second makes it 08:59:30.
        server.UtcNow = Morning.AddDays(1).AddSeconds(-31);
        // By the device's clock two days have gone by and the spin would be free at once, so a
        // waiting label shows that the server's time decides.
        using (var f = new DailyFixture(server.BaseAddress, deviceUtc: Morning.AddDays(2)))
        {
            DateTimeText.WriteGeneral(f.Store, PlayerDataKeys.LastSpinTime, Morning.ToLocalTime());
            f.LoadMenu();
            Assert.Equal("Next spin in 00:00:30", Text(f.Spinner));
            Assert.False(f.Spinner.uiSpinButton!.Interactable);
            Assert.False(f.Spinner.uishiny!.ActiveSelf);
            // Thirty ticks take 00:00:30 down to zero; the extra 0.05 s keeps the last one from
            // falling just outside the run.
            f.Runner.RunSeconds(30.05f);
            Assert.Equal(SpinnerButton.Spin, Text(f.Spinner));
            Assert.True(f.Spinner.uiSpinButton.Interactable);
            Assert.True(f.Spinner.uishiny.ActiveSelf);
        }
    }

    /// <summary>
    /// The label chooses both the rigged piece and the store keys checked at the end.
    /// </summary>
    [Theory]
    [InlineData("Coins")]
    [InlineData("Striker")]
    [InlineData("Board")]
    public async Task Each_prize_kind_pays_out_and_closes_the_panel(string label)
    {
        await using var server = await ServerClock.StartAsync(Morning);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Morning);
        // Starting from 10 instead of nothing shows that a coin prize is added to the wallet and
        // does not overwrite it.
        f.Store.SetInt(PlayerDataKeys.TotalCoins, 10);
        f.LoadMenu();
        var spinner = f.Spinner;
        spinner.showdailyspins();
        f.Runner.RunSeconds(0.6f);
        var piece = Rig(spinner, label);
        spinner.FreeDailySpin();
        Assert.True(f.Runner.RunUntil(() => !spinner.pickerWheel!.IsSpinning, 9f));
        Assert.True(f.Runner.Logged("<b>Label:</b> " + label));
        // The panel closes some time after the wheel has stopped, so the result is read four
        // seconds later.
        f.Runner.RunSeconds(4f);
        Assert.False(spinner.IsOpen);
        switch (label)
        {
            case "Coins":
                Assert.Equal(10 + piece.Amount, f.Store.GetInt(PlayerDataKeys.TotalCoins));
                break;
            // For strikers and boards Amount is an index, not a quantity: the item with that index
            // must end up both owned and selected.
            case "Striker":
                Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.CardBought(piece.Amount)));
                Assert.Equal(piece.Amount, f.Store.GetInt(PlayerDataKeys.SelectedCardCover));
                break;
            case "Board":
                Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.BGBought(piece.Amount)));
                Assert.Equal(piece.Amount, f.Store.GetInt(PlayerDataKeys.SelectedBackgroundCover));
                break;
        }
        // A prize index must have art to show. Coins are exempt because their Amount is a sum of
        // money.
        Assert.True(piece.Amount < (label == "Board" ? Pocketfall.Game.Art.GameArt.BackdropCount : Pocketfall.Game.Art.GameArt.StrikerCoverCount) || label == "Coins");
    }

    [Fact]
    public async Task The_extra_spin_asks_for_an_ad_and_leaves_the_free_spins_time_alone()
    {
        await using var server = await ServerClock.StartAsync(Morning);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Morning);
        // Three hours after a free spin about 21 of the 24 hours are left.
        var last = Morning.AddHours(-3).ToLocalTime();
        DateTimeText.WriteGeneral(f.Store, PlayerDataKeys.LastSpinTime, last);
        // The raw text is kept, so even rewriting the same moment in another form would show.
        string stored = f.Store.GetString(PlayerDataKeys.LastSpinTime);
        f.LoadMenu();
        var spinner = f.Spinner;

        // No ads manager: a warning, nothing else.
        spinner.FreeSpin();
        Assert.True(f.Runner.Logged("AdsManager instance is null! FreeSpin cannot proceed.", LogLevel.Warning));
        Assert.False(spinner.pickerWheel!.IsSpinning);

        // Pays only for the spinner's own reward type: asking for another would leave the wheel
        // still and fail the check below.
        var ads = new PayingAds(type => { if (type == SpinnerButton.RewardedSpinType) spinner.RewardedSpin(); });
        // Registered after the menu has loaded and one try has failed, so the spinner must look
        // the service up when it is asked, not once at load.
        f.Host.Services.Set<IRewardedVideoOffers>(ads);
        spinner.showdailyspins();
        f.Runner.RunSeconds(0.6f);
        Rig(spinner, "Coins");
        f.Shell.Click(spinner.Freespinbutton!);
        // The literal pins the number behind RewardedSpinType, so changing the constant alone
        // breaks this test.
        Assert.Equal(new[] { 2 }, ads.Asked);
        Assert.True(spinner.pickerWheel.IsSpinning);
        Assert.False(spinner.Freespinbutton!.Interactable);
        Assert.True(f.Runner.RunUntil(() => !spinner.pickerWheel.IsSpinning, 9f));
        Assert.True(spinner.Freespinbutton.Interactable);
        Assert.Equal(stored, f.Store.GetString(PlayerDataKeys.LastSpinTime));
        // 21:00:00 less the few seconds run so far reads 20:59 and something, so the first digit
        // is enough and the exact second need not be known.
        Assert.StartsWith("Next spin in 2", Text(spinner));
    }

    [Fact]
    public async Task An_ad_spin_paid_while_the_wheel_turns_follows_that_spin()
    {
        await using var server = await ServerClock.StartAsync(Morning);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Morning);
        f.Store.SetInt(PlayerDataKeys.TotalCoins, 10);
        f.LoadMenu();
        var spinner = f.Spinner;
        // Records requests but pays nothing; the test calls RewardedSpin itself to choose the
        // moment of the late payout.
        var ads = new PayingAds(_ => { });
        f.Host.Services.Set<IRewardedVideoOffers>(ads);
        spinner.showdailyspins();
        f.Runner.RunSeconds(0.6f);
        var piece = Rig(spinner, "Coins");
        spinner.FreeDailySpin();
        f.Runner.RunSeconds(1f);
        // No ad is offered while the wheel turns; one that pays out anyway waits for the wheel.
        spinner.FreeSpin();
        Assert.Empty(ads.Asked);
        spinner.RewardedSpin();
        // Two label lines mean that both spins have landed; the limit leaves time for one full
        // turn after the other.
        Assert.True(f.Runner.RunUntil(() => f.Runner.LogCapture.Entries.Count(e => e.Message.Contains("<b>Label:</b>")) == 2, 20f));
        Assert.True(f.Runner.RunUntil(() => !spinner.pickerWheel!.IsSpinning, 1f));
        f.Runner.RunSeconds(4f);
        // The rigged draw still holds for the second spin, so both pay the same piece: an Amount
        // of 50 would make 10 + 2 * 50 = 110.
        Assert.Equal(10 + 2 * piece.Amount, f.Store.GetInt(PlayerDataKeys.TotalCoins));
        Assert.True(spinner.Freespinbutton!.Interactable);
        Assert.False(spinner.IsOpen);
    }

    public enum Leaving { WhileTheWheelTurns, WhileCoinsFly, AfterTheCoins, AppQuitsWhileCoinsFly }

    [Theory]
    [InlineData(Leaving.WhileTheWheelTurns)]
    [InlineData(Leaving.WhileCoinsFly)]
    [InlineData(Leaving.AfterTheCoins)]
    [InlineData(Leaving.AppQuitsWhileCoinsFly)]
    public async Task Leaving_the_menu_keeps_the_coin_prize_once_whenever_it_is_left(Leaving leaving)
    {
        await using var server = await ServerClock.StartAsync(Morning);
        using var f = new DailyFixture(server.BaseAddress, deviceUtc: Morning);
        f.Store.SetInt(PlayerDataKeys.TotalCoins, 10);
        f.LoadMenu();
        var piece = Rig(f.Spinner, "Coins");
        f.Spinner.FreeDailySpin();
        if (leaving == Leaving.WhileTheWheelTurns) f.Runner.RunSeconds(2f);
        else
        {
            Assert.True(f.Runner.RunUntil(() => !f.Spinner.pickerWheel!.IsSpinning, 9f));
            // Coins are still popping up at the spin button: the wallet has not counted them.
            f.Runner.Step(3);
            // The wallet must still read 10 here, or the case would not be leaving in mid-flight
            // at all.
            if (leaving == Leaving.AfterTheCoins) f.Runner.RunSeconds(4f);
            else Assert.Equal(10, f.Shell.Find<CoinManager>().totalCoins);
        }
        // The quit notice comes before the menu is torn down, so two events in a row could settle
        // the pending prize.
        if (leaving == Leaving.AppQuitsWhileCoinsFly) f.Host.NotifyQuitting();
        f.LeaveMenu();
        f.Runner.RunSeconds(1f);
        // A total of 10 would mean the prize was lost, and 10 + 2 * Amount that it was paid twice.
        Assert.Equal(10 + piece.Amount, f.Store.GetInt(PlayerDataKeys.TotalCoins));
        Assert.True(f.Store.HasKey(PlayerDataKeys.LastSpinTime));
    }

    [Fact]
    public void Without_server_time_the_wheel_never_opens_and_the_spin_button_stays_as_built()
    {
        using var f = new DailyFixture(Net.ClosedPort());
        f.LoadMenu(expectTime: false);
        var spinner = f.Spinner;
        f.Shell.Click(spinner.spinnermenubutton!);
        Assert.True(spinner.DateDataText!.ActiveSelf);
        Assert.False(spinner.IsOpen);
        // Raises the event directly instead of clicking through the shell, so the handler itself
        // has to refuse the spin.
        spinner.uiSpinButton!.OnClick.Invoke();
        Assert.False(spinner.pickerWheel!.IsSpinning);
        Assert.False(f.Store.HasKey(PlayerDataKeys.LastSpinTime));
    }

    [Fact]
    public void A_locked_wheel_logs_and_unlocking_it_fetches_the_time()
    {
        using var f = new DailyFixture(Net.ClosedPort(), unlocked: false);
        f.Shell.LoadMenu();
        f.Runner.Step();
        var spinner = f.Spinner;
        f.Shell.Click(spinner.spinnermenubutton!.GameObject.Find("Lock")!);
        Assert.True(f.Runner.Logged("Daily SPins not available yet"));
        Assert.True(f.Shell.Find<Pocketfall.Game.Retention.RetentionManager>().IsUnlockPopupOpen);
        Assert.False(spinner.IsOpen);
        spinner.UnlockSpinner();
        Assert.Equal(1, f.Store.GetInt(PlayerDataKeys.SpinsEnabled));
        Assert.False(spinner.spinnermenubutton.GameObject.Find("Lock")!.ActiveSelf);
        // The fetch fails against the closed port, and its error is the sign that unlocking
        // started one.
        f.Runner.Pump(() => f.Runner.Logged("Error fetching date and time: "));
    }
}
