/*
 * Tests what brings players back: the 12-hour gift, the social rewards, launch links, quick
 * actions and the buttons that ask for rewarded videos. Menu opens the start menu with the
 * onboarding out of the way, and OpenRewards goes on to the rewards pop-up. Results are read from
 * the store, the recorded page openings and the recorded video requests. Long waits are made by
 * advancing the clock, while fades and messages need RunSeconds, and the two add up. Several tests
 * load the menu twice to show what is remembered in the store and what must happen only once.
 */
using System.Globalization;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Retention;
using Pocketfall.Game.Shell;

namespace Pocketfall.Game.Tests.Shell;

public sealed class RetentionTests
{
    private const string Home = "MenuCanvas/MainMenu/Panels/HomePanel/";
    private const string Rewards = "MenuCanvas/RewardsPopup/Card/Face/";

    /// <summary>
    /// Records the request and pays nothing, so the tests see only what was asked for and in which
    /// order.
    /// </summary>
    private sealed class RecordingAds : IRewardedVideoOffers
    {
        public List<int> Asked { get; } = new();
        public void ShowRewardedVideo(int rewardType) => Asked.Add(rewardType);
    }

    /// <summary>
    /// The callback runs after the launch count is stored and before the menu loads, so anything it
    /// writes is there when the menu starts. The caller disposes the fixture.
    /// </summary>
    private static ShellFixture Menu(Action<ShellFixture>? before = null)
    {
        var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        before?.Invoke(f);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        return f;
    }

    /// <summary>
    /// Needs the menu at rest on its home panel. The closing assertion makes a failed opening show
    /// up here and not in a later click.
    /// </summary>
    private static void OpenRewards(ShellFixture f)
    {
        f.Click(f.Object(Home + "Rewards"));
        f.Runner.RunSeconds(0.5f);
        Assert.True(f.Find<RetentionManager>().IsSecondPopupOpen);
    }

    [Fact]
    public void The_first_gift_is_due_a_second_within_12_hours_only_shows_the_message_for_3_seconds_and_one_after_is_due_again()
    {
        using var f = Menu();
        var retention = f.Find<RetentionManager>();
        OpenRewards(f);
        var message = f.Object(Rewards + "RetentionText");
        Assert.False(message.ActiveSelf);

        f.Click(f.Object(Rewards + "Gift"));
        // Read straight after the click, with no time run in between, so that it can stand for the
        // moment of the gift.
        var taken = f.Runner.Clock.Now;
        string stored = f.Host.Store.GetString(PlayerDataKeys.LastExecutionTime, "");
        Assert.False(f.Host.Store.IsDirty);
        Assert.False(message.ActiveSelf);
        Assert.True(DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed));
        // The stored text keeps whole seconds. A gift at 10:15:30.75 reads back as 10:15:30, so
        // the fraction is cut from the expected time too.
        Assert.Equal(taken.AddTicks(-(taken.Ticks % TimeSpan.TicksPerSecond)), parsed);

        f.Runner.Clock.Advance(TimeSpan.FromHours(11));
        f.Click(f.Object(Rewards + "Gift"));
        Assert.True(message.ActiveSelf);
        // A refused gift must not rewrite the time, or each early tap would start the 12 hours
        // again.
        Assert.Equal(stored, f.Host.Store.GetString(PlayerDataKeys.LastExecutionTime, ""));
        // The message lasts 3 s: it is still there at 2.8 s and gone at 2.8 + 0.4 = 3.2 s.
        f.Runner.RunSeconds(2.8f);
        Assert.True(message.ActiveSelf);
        f.Runner.RunSeconds(0.4f);
        Assert.False(message.ActiveSelf);

        // 11 h + 1.1 h and the few seconds run make just over 12.1 h since the first gift, but
        // only 1.1 h since the refused one. The gift is due because the first counts.
        f.Runner.Clock.Advance(TimeSpan.FromHours(1.1));
        retention.Gift12Hours();
        Assert.NotEqual(stored, f.Host.Store.GetString(PlayerDataKeys.LastExecutionTime, ""));
        Assert.False(message.ActiveSelf);
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.TotalCoins, 0)); // the gift grants nothing by itself
    }

    [Fact]
    public void The_gift_time_is_stored_in_one_fixed_form_that_reads_back_whatever_the_culture()
    {
        // The current culture outlives the test, so it is put back in the finally block even when
        // an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            using var f = Menu();
            // German and US cultures write dates differently. Text stored in the current culture's
            // form could be misread after the switch below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            f.Find<RetentionManager>().Gift12Hours();
            var taken = f.Find<RetentionManager>().LastExecutionTime;

            // A later start under another culture still finds the gift taken.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            f.Runner.Clock.Advance(TimeSpan.FromHours(2));
            f.LoadMenu();
            f.Runner.RunSeconds(0.5f);
            var again = f.Find<RetentionManager>();
            // The new manager knows the time only from the store, which keeps no fraction of a
            // second.
            Assert.Equal(taken.AddTicks(-(taken.Ticks % TimeSpan.TicksPerSecond)), again.LastExecutionTime);
            // Two hours and a little after the gift, so this call must be refused and show the
            // message.
            again.Gift12Hours();
            Assert.True(f.Object(Rewards + "RetentionText").ActiveSelf);

            // An unreadable stored text counts as no gift yet: the gift is due, nothing crashes.
            f.Host.Store.SetString(PlayerDataKeys.LastExecutionTime, "not a date");
            f.LoadMenu();
            f.Runner.RunSeconds(0.5f);
            // MinValue is the "no gift yet" value, and it lies far more than 12 hours back, so the
            // gift is due.
            Assert.Equal(DateTime.MinValue, f.Find<RetentionManager>().LastExecutionTime);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Button and key names differ: "Group" is stored under "FacebookGroup" and "Profile" under
    /// "Instagram".
    /// </summary>
    [Theory]
    [InlineData("Group", "FacebookGroup", "https://community.example.com/groups/pocketfall")]
    [InlineData("Profile", "Instagram", "https://photos.example.com/pocketfall")]
    public void A_social_button_pays_35_coins_once_and_opens_its_page_every_time(string button, string key, string page)
    {
        using var f = Menu();
        OpenRewards(f);
        var badge = f.Object(Rewards + button + "/Reward");
        Assert.True(badge.ActiveSelf);

        f.Click(f.Object(Rewards + button));
        f.Runner.RunSeconds(3f);
        f.Click(f.Object(Rewards + button));
        f.Runner.RunSeconds(3f);

        // Two clicks pay 35 and not 70, although the page opened both times.
        Assert.Equal(35, f.Host.Store.GetInt(PlayerDataKeys.TotalCoins, 0));
        Assert.Equal(new[] { page, page }, f.Fakes.Urls.Opened);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(1, f.Host.Store.GetInt(key, 0));
        Assert.False(f.Host.Store.IsDirty);
    }

    [Fact]
    public void A_social_reward_counts_as_taken_when_its_key_exists_whatever_its_value()
    {
        // The key is present with the value 0, which shows that its existence decides. A check for
        // 1 would pay the reward here.
        using var f = Menu(x => x.Host.Store.SetInt(PlayerDataKeys.Instagram, 0));
        Assert.False(f.Object(Rewards + "Profile/Reward").ActiveSelf);
        Assert.True(f.Object(Rewards + "Group/Reward").ActiveSelf);
        f.Find<RetentionManager>().Instagram();
        f.Runner.RunSeconds(3f);
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.TotalCoins, 0));
        // A reward already taken stops the coins but not the page.
        Assert.Single(f.Fakes.Urls.Opened);
    }

    /// <summary>
    /// The second link has the word in its path and not in the query, so the whole text has to be
    /// searched.
    /// </summary>
    [Theory]
    [InlineData("pocketfall://open?season=autumn", true)]
    [InlineData("pocketfall://events/autumn-cup", true)]
    [InlineData("pocketfall://open?season=spring", false)]
    public void A_launch_link_with_autumn_anywhere_opens_the_leaderboard_and_any_other_is_only_logged(string link, bool opens)
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        // Received before any menu exists, so the link has to be kept until the menu starts and
        // reads it.
        f.Fakes.DeepLinks.Receive(link); // the link the game was launched with
        f.LoadMenu();
        f.Runner.RunSeconds(0.5f);
        var screen = f.Find<MenuManager>().leaderboard!.Screen!.GameObject;

        Assert.True(f.Runner.Logged("Deep link received: " + link));
        Assert.Equal(opens, screen.ActiveSelf);

        // Coming back to the menu does not act on the same launch link again.
        f.LoadMenu();
        f.Runner.RunSeconds(0.5f);
        // Looked up again because the reload made a new menu. The screen stays closed only if the
        // link was used up by the first start.
        Assert.False(f.Find<MenuManager>().leaderboard!.Screen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_link_that_arrives_while_the_menu_runs_opens_the_leaderboard()
    {
        using var f = Menu();
        var screen = f.Find<MenuManager>().leaderboard!.Screen!.GameObject;
        Assert.False(screen.ActiveSelf);
        // The word "leaderboard" is not what opens the screen. The link matches through "autumn"
        // at its end.
        f.Fakes.DeepLinks.Receive("pocketfall://leaderboard?from=autumn");
        f.Runner.RunSeconds(0.5f);
        Assert.True(screen.ActiveSelf);
    }

    /// <summary>
    /// Names are matched with their case, so "gift" is ignored like the unknown "Spin".
    /// </summary>
    [Theory]
    [InlineData("Gift", true, 0)]
    [InlineData("Facebook", false, 1)]
    [InlineData("Spin", false, 0)]
    [InlineData("gift", false, 0)]
    public void Quick_actions_run_the_gift_or_open_the_group_page_and_unknown_ones_are_ignored(string action, bool giftTaken, int pagesOpened)
    {
        using var f = Menu();
        QuickActions.Of(f.Host).Receive(action);
        f.Runner.RunSeconds(0.2f);
        // The stored gift time serves as the sign that the gift ran, since the action returns
        // nothing to check.
        Assert.Equal(giftTaken, f.Host.Store.HasKey(PlayerDataKeys.LastExecutionTime));
        Assert.Equal(pagesOpened, f.Fakes.Urls.Opened.Count);
        Assert.False(f.Host.Store.HasKey(PlayerDataKeys.FacebookGroup)); // the action pays nothing
    }

    [Fact]
    public void A_launch_quick_action_runs_once_when_the_menu_starts()
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        // The launch action is handed over in the constructor and registered before the menu
        // loads, which is when it is run.
        f.Host.Services.Set(new QuickActions(f.Host.Log, "Facebook"));
        f.LoadMenu();
        f.Runner.RunSeconds(0.2f);
        f.LoadMenu();
        f.Runner.RunSeconds(0.2f);
        // Two menu starts but one page opened: the first start must use the action up.
        Assert.Single(f.Fakes.Urls.Opened);
    }

    /// <summary>
    /// Both locks open the same pop-up, so the manager has to remember which lock was clicked to
    /// ask for the right reward type.
    /// </summary>
    [Theory]
    [InlineData(Home + "DailyRewards/Lock", RetentionManager.DailyUnlockRewardType)]
    [InlineData(Home + "SpinWheel/Lock", RetentionManager.SpinsUnlockRewardType)]
    public void A_locked_daily_feature_offers_its_unlock_pop_up_which_asks_the_ads_manager_for_its_video(string lockPath, int rewardType)
    {
        using var f = Menu();
        var retention = f.Find<RetentionManager>();
        var popup = f.Object("MenuCanvas/UnlockPopup");

        // Without an ads manager the unlock button does nothing and the pop-up stays open.
        f.Click(f.Object(lockPath));
        f.Runner.RunSeconds(0.5f);
        Assert.True(retention.IsUnlockPopupOpen);
        Assert.Equal(1f, popup.GetComponent<FadingGroup>()!.Alpha);
        f.Click(f.Object("MenuCanvas/UnlockPopup/Card/Face/Unlock"));
        f.Runner.RunSeconds(0.6f);
        Assert.True(retention.IsUnlockPopupOpen);
        Assert.True(f.Runner.Logged("Ads manager is missing", LogLevel.Warning));

        var ads = new RecordingAds();
        // Registered while the menu is already running, so the manager must look for the service
        // at the click and not keep the earlier "missing" result.
        f.Host.Services.Set<IRewardedVideoOffers>(ads);
        f.Click(f.Object("MenuCanvas/UnlockPopup/Card/Face/Unlock"));
        f.Runner.RunSeconds(0.6f);
        Assert.Equal(new[] { rewardType }, ads.Asked);
        Assert.False(retention.IsUnlockPopupOpen);
        // The closed pop-up's panel has shrunk to nothing, so its scale must reach zero and not
        // stop just short of it.
        Assert.Equal(System.Numerics.Vector2.Zero, retention.unlockdailypanel!.LocalScale);
    }

    [Fact]
    public void The_coin_video_buttons_ask_for_types_1_and_3_and_only_warn_without_an_ads_manager()
    {
        using var f = Menu();
        OpenRewards(f);
        f.Click(f.Object(Rewards + "SmallCoins"));
        // Only warnings with this beginning are counted, so other log entries do not matter. One
        // click must give exactly one.
        Assert.Equal(1, f.Runner.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Ads manager is missing", StringComparison.Ordinal)));

        var ads = new RecordingAds();
        f.Host.Services.Set<IRewardedVideoOffers>(ads);
        f.Click(f.Object(Rewards + "SmallCoins"));
        f.Click(f.Object(Rewards + "BigCoins"));
        // Two entries and not three: the click made without an ads manager is dropped, not kept
        // and sent later.
        Assert.Equal(new[] { 1, 3 }, ads.Asked);
    }
}
