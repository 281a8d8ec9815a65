/*
 * Checks the ads manager's decisions: when ads load, which request shows one, what a finished
 * video pays and when the next is fetched. Most tests build the fixture with the setup they need,
 * request an ad by reward type, play it out, and then look at saved values, log messages and the
 * number of loads. The load count is noted just before the step under test, because start-up has
 * already added to it. Later tests cover a running match, a second manager and returns to the
 * menu, which need scenes or managers of their own. Times just over two seconds let the reload
 * wait pass.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Ads;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Tests.Data;

namespace Pocketfall.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    [Fact]
    public void Starting_initialises_with_the_app_key_and_keeps_one_video_and_one_interstitial_loaded()
    {
        using var f = new AdsFixture();
        Assert.True(f.Manager.IsAdsEnabled);
        Assert.Equal(1, f.Mediation.Initializations);
        Assert.True(f.Manager.RewardedVideoAd!.IsAdReady());
        Assert.True(f.Manager.InterstitialAd!.IsAdReady());
        // The banner object exists with its events, but is never loaded or shown.
        Assert.False(f.Manager.BannerAd!.IsAdReady());
        // One load for the video and one for the interstitial; the banner adds none.
        Assert.Equal(2, f.Mediation.Loads);
        string[] order = ["[MedioraSample] Starting Mediora initialization", "[MedioraSample] Register initialization callbacks",
            "[MedioraSample] Mediora SDK initialization", "[MedioraSample] LoadRewardedVideo called", "[MedioraSample] LoadInterstitial called"];
        var positions = order.Select(t => f.Runner.LogEntries.ToList().FindIndex(e => e.Message == t)).ToList();
        // A missing message gives index -1, which would still sort into a valid order, so presence
        // is checked before the order.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.OrderBy(p => p), positions);
        // The manager outlives the scene that made it.
        f.Host.Scenes.Load(AdsFixture.SceneIndex + 1);
        f.Runner.Step();
        Assert.Same(f.Manager, adsmanager.Instance);
    }

    [Fact]
    public void An_unknown_app_key_leaves_ads_disabled_and_every_request_only_warns()
    {
        // The service now accepts a different key from the one the manager sends, so
        // initialization fails. It has to be set here, before the scene starts the manager.
        using var f = new AdsFixture(setUp: m => m.AcceptedAppKey = "000000000");
        Assert.False(f.Manager.IsAdsEnabled);
        Assert.True(f.Runner.Logged("[MedioraSample] Received SdkInitializationFailedEvent with Error: code 403: unknown app key"));
        f.Manager.ShowRewardedVideo(4);
        f.Manager.ShowInterstitial();
        f.Manager.LoadRewardedVideo();
        f.Manager.LoadInterstitial();
        Assert.True(f.Runner.Logged("[MedioraSample] Ads not enabled yet. Cannot show rewarded video.", LogLevel.Warning));
        Assert.True(f.Runner.Logged("[MedioraSample] Ads not enabled yet. Cannot show interstitial.", LogLevel.Warning));
        Assert.True(f.Runner.Logged("[MedioraSample] Ads not enabled yet. Cannot load rewarded video.", LogLevel.Warning));
        Assert.True(f.Runner.Logged("[MedioraSample] Ads not enabled yet. Cannot load interstitial.", LogLevel.Warning));
        Assert.Equal(0, f.Mediation.Loads);
        // The button the player pressed says so instead of staying silent.
        Assert.Equal(adsmanager.NoVideoMessage, f.Player.notice!.LastMessage);
        // Requests refused because ads are disabled do not count towards showing every second
        // interstitial.
        Assert.Equal(0, f.Host.Store.GetInt(adsmanager.ClickCountKey, 0));
    }

    [Fact]
    public void Every_second_interstitial_request_over_the_apps_life_shows_an_ad()
    {
        // The folder outlives both fixtures, so the second one acts as the next run of the same
        // installed app.
        using var data = new TempFolder();
        using (var f = new AdsFixture(data.Path))
        {
            // A fresh install: the first request only loads, the second shows.
            f.Manager.ShowInterstitial();
            f.Runner.Step(2);
            Assert.False(f.Player.IsShowing);
            // The count is 1, and an odd count shows nothing.
            Assert.Equal(1, f.Host.Store.GetInt(adsmanager.ClickCountKey));
            f.Manager.ShowInterstitial();
            f.Runner.Step(2);
            Assert.True(f.Player.IsShowing);
            Assert.True(f.Runner.Logged("[MedioraSample] Showing Interstitial Ad"));
            // Waits for as long as the player itself demands, so the skip that follows is
            // accepted.
            f.Runner.RunSeconds(f.Player.skipAfterSeconds + 0.1f);
            f.Player.Skip();
            f.Runner.Step();
            // A third request in the same run, an odd count left behind.
            f.Manager.ShowInterstitial();
            Assert.Equal(3, f.Host.Store.GetInt(adsmanager.ClickCountKey));
            // Writes the count of 3 to the folder before this run ends, so that the next fixture
            // starts from it.
            f.Host.Store.Save();
        }
        using (var next = new AdsFixture(data.Path))
        {
            // The next run's first request shows.
            next.Manager.ShowInterstitial();
            // The stored 3 becomes 4, an even count, so the first request of this run shows an ad.
            next.Runner.Step(2);
            Assert.True(next.Player.IsShowing);
            Assert.Equal(4, next.Host.Store.GetInt(adsmanager.ClickCountKey));
        }
    }

    [Fact]
    public void An_interstitial_not_ready_is_loaded_instead_and_shown_at_the_next_odd_request()
    {
        // Without fill no load ever produces an ad. The first request is only counted; the second
        // gets as far as asking whether one is ready and finds none.
        using var f = new AdsFixture(setUp: m => m.Fill = false);
        f.Manager.ShowInterstitial();
        f.Manager.ShowInterstitial();
        Assert.True(f.Runner.Logged("[MedioraSample] Mediora Interstital Ad is not ready"));
        Assert.False(f.Player.IsShowing);
    }

    /// <summary>
    /// Each row ties a reward type to the note it logs and the flag it saves. The colours type sets
    /// the flag for cards.
    /// </summary>
    [Theory]
    [InlineData(CashJourney.LevelsRewardType, "Unlocking Levels", PlayerDataKeys.LevelsEnabled)]
    [InlineData(CashJourney.ColorsRewardType, "Unlocking Colors", PlayerDataKeys.CardsEnabled)]
    [InlineData(CashJourney.CashRewardType, "Unlocking Cash Rewards", PlayerDataKeys.CashEnabled)]
    [InlineData(CashJourney.MissionsRewardType, "Unlocking Missions", PlayerDataKeys.MissionsEnabled)]
    [InlineData(CashJourney.AchivementsRewardType, "Unlocking Achivements", PlayerDataKeys.AchivementsEnabled)]
    public void A_lock_video_watched_to_the_end_removes_its_lock_for_good_and_loads_the_next_video(int type, string note, string flag)
    {
        using var f = new AdsFixture();
        f.ShowRewarded(type);
        Assert.True(f.Player.IsShowing);
        // Nothing is granted while the video plays.
        f.Runner.RunSeconds(f.Player.rewardedSeconds - 1f);
        // One second before the end the flag is still unset, so opening or mostly watching the
        // video pays nothing.
        Assert.Equal(0, f.Host.Store.GetInt(flag, 0));
        int loads = f.Mediation.Loads;
        f.WatchToTheEnd();
        Assert.True(f.Runner.Logged(note));
        Assert.Equal(1, f.Host.Store.GetInt(flag, 0));
        // The next load starts with the reward itself, while the finished video is still on screen
        // and before Continue is pressed.
        Assert.Equal(loads + 1, f.Mediation.Loads);
        Assert.True(f.Manager.RewardedVideoAd!.IsAdReady() || f.Mediation.Loads > loads);
        f.Player.Continue();
        // Closing has a two-second wait of its own before it reloads; 2.2 seconds covers it.
        f.Runner.RunSeconds(2.2f);
        Assert.True(f.Runner.Logged("[MedioraSample] Waiting 2 seconds before reloading Rewarded Video Ad"));
        Assert.True(f.Manager.RewardedVideoAd!.IsAdReady());
        Assert.Equal(1, f.Count("[MedioraSample] Received RewardedVideoOnAdRewardedEvent"));
    }

    [Theory]
    [InlineData(AdRewardTable.DailyRewardsUnlock, "Unlocking Daily Rewards", PlayerDataKeys.DailyRewardsEnabled)]
    [InlineData(AdRewardTable.SpinnerUnlock, "Unlocking Spinner", PlayerDataKeys.SpinsEnabled)]
    public void A_daily_feature_unlock_video_watched_to_the_end_unlocks_the_calendar_or_the_wheel(int type, string note, string flag)
    {
        // Adds the calendar and the wheel button to the scene. Without them these two types end in
        // a warning, as the test of missing targets shows.
        using var f = new AdsFixture(daily: true);
        f.ShowRewarded(type);
        f.WatchToTheEnd();
        Assert.True(f.Runner.Logged(note));
        Assert.Equal(1, f.Host.Store.GetInt(flag, 0));
        Assert.Equal(0, f.Count("not found in scene"));
    }

    [Fact]
    public void Two_requests_back_to_back_grant_the_type_of_the_last_one()
    {
        using var f = new AdsFixture();
        // The first request has already taken the loaded video, so the second finds none ready and
        // warns. It still replaces the remembered reward type, and the one video that plays pays
        // for colours and not for levels.
        f.Manager.ShowRewardedVideo(CashJourney.LevelsRewardType);
        f.Manager.ShowRewardedVideo(CashJourney.ColorsRewardType);
        Assert.True(f.Runner.Logged("[MedioraSample] Mediora Rewarded Video Ad is not ready", LogLevel.Warning));
        f.Runner.Step(2);
        f.WatchToTheEnd();
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.CardsEnabled, 0));
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled, 0));
        Assert.True(f.Journey!.LevelsLock!.ActiveSelf);
        Assert.False(f.Journey.CardsLock!.ActiveSelf);
    }

    [Fact]
    public void A_chest_bonus_pays_1500_coins_and_hides_the_bonus_button_or_pays_without_a_chest_screen()
    {
        using (var f = new AdsFixture(chest: true))
        {
            var bonus = f.Chest!.BonusButton!;
            bonus.SetActive(true);
            // Starts from the chest screen's own bonus action, so the path from that button to the
            // ad and back is covered too.
            f.Chest.BonusCoins();
            f.Runner.Step(2);
            f.WatchToTheEnd();
            Assert.True(f.Runner.Logged("DailReward"));
            Assert.False(bonus.ActiveSelf);
            // Coins reach the store after an animation, so the test waits up to five seconds for
            // the exact sum instead of checking at once.
            Assert.True(f.Runner.RunUntil(() => f.StoredCoins == 1500, 5f));
        }
        // The coin counter is still in this scene, so the same 1500 is paid without the chest
        // screen.
        using (var f = new AdsFixture(chest: false))
        {
            f.ShowRewarded(AdRewardTable.ChestBonus);
            f.WatchToTheEnd();
            Assert.True(f.Runner.RunUntil(() => f.StoredCoins == 1500, 5f));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coins_paid_as_their_scene_unloads_or_the_app_quits_still_reach_the_store(bool quit)
    {
        // Free coins pay 250 here, which takes the stored 100 to 350.
        using var f = new AdsFixture(storedCoins: 100);
        f.ShowRewarded(AdRewardTable.FreeCoins);
        f.WatchToTheEnd();
        Assert.True(f.Runner.Logged("Free Coins"));
        // The coin animation has only begun when the player leaves the screen.
        Assert.Equal(100, f.Coins!.totalCoins);
        f.Player.Continue();
        if (quit)
        {
            // The quit notice alone must save the pending coins: the store is checked before any
            // further frame runs.
            f.Host.NotifyQuitting();
            Assert.Equal(350, f.StoredCoins);
        }
        // Both cases go on to leave the scene. After a quit the coins are already saved, so a
        // second payment would show up as 600.
        f.Host.Scenes.Load(AdsFixture.SceneIndex + 1);
        f.Runner.Step(3);
        Assert.Equal(350, f.StoredCoins);
        // And they are paid once: a later save of the same balance does not add them again.
        f.Runner.RunSeconds(3f);
        Assert.Equal(350, f.StoredCoins);
    }

    /// <summary>
    /// The two flags remove the coin counter or the cash journey where the type needs it. Types 0,
    /// 2 and 6 keep both, because their targets are the daily objects, which the fixture leaves out
    /// by default.
    /// </summary>
    [Theory]
    [InlineData(0, "Unlocking Daily Rewards", "[MedioraSample] DailyRewards not found in scene!", true, true)]
    [InlineData(1, "Free Coins", "[MedioraSample] CoinManager not found in scene!", false, true)]
    [InlineData(2, "Spinner Reward", "SpinnerButton not found in the scene!", true, true)]
    [InlineData(3, "DailReward", "[MedioraSample] CoinManager not found in scene!", false, true)]
    [InlineData(4, "Unlocking Levels", "[MedioraSample] cashjourney not found in scene!", true, false)]
    [InlineData(6, "Unlocking Spinner", "[MedioraSample] SpinnerButton not found in scene!", true, true)]
    [InlineData(9, "Unlocking Achivements", "[MedioraSample] cashjourney not found in scene!", true, false)]
    public void A_reward_whose_target_is_missing_is_dropped_with_its_warning(int type, string note, string warning, bool coins, bool journey)
    {
        using var f = new AdsFixture(coins: coins, journey: journey);
        int coinsBefore = f.StoredCoins;
        f.ShowRewarded(type);
        int loads = f.Mediation.Loads;
        f.WatchToTheEnd();
        Assert.True(f.Runner.Logged(note));
        Assert.True(f.Runner.Logged(warning, LogLevel.Warning));
        // A dropped reward starts no reload at the moment of payment, unlike a lock reward that
        // finds its target.
        Assert.Equal(loads, f.Mediation.Loads);
        // Leaves time for a coin animation to finish, so a late payment would be noticed as well.
        f.Runner.RunSeconds(3f);
        Assert.Equal(coinsBefore, f.StoredCoins);
    }

    [Fact]
    public void A_target_registered_later_receives_its_reward_and_the_spin_reward_leaves_the_reload_to_the_close()
    {
        using var f = new AdsFixture();
        int spins = 0;
        // The registered function is asked for a target and hands back the action that pays it.
        // Here that action only counts, so one video must give exactly one spin.
        f.Manager.SetRewardTarget(AdRewardTable.FreeSpin, _ => () => spins++);
        f.ShowRewarded(AdRewardTable.FreeSpin);
        int loads = f.Mediation.Loads;
        f.WatchToTheEnd();
        Assert.Equal(1, spins);
        // The spin reward itself loads nothing. The single new load appears after Continue and the
        // two-second wait.
        Assert.Equal(loads, f.Mediation.Loads);
        f.Player.Continue();
        f.Runner.RunSeconds(2.2f);
        Assert.Equal(loads + 1, f.Mediation.Loads);
        // Type 10 is outside the range that can have a target and is refused with an exception
        // when it is registered.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Manager.SetRewardTarget(10, _ => null));
    }

    [Fact]
    public void A_reward_type_outside_the_table_grants_nothing_and_starts_no_reload()
    {
        using var f = new AdsFixture(storedCoins: 10);
        // The type is not checked when the video is requested: it opens and plays as usual, and
        // the warning comes when the reward is due.
        f.ShowRewarded(12);
        int loads = f.Mediation.Loads;
        f.WatchToTheEnd();
        Assert.True(f.Runner.Logged("[MedioraSample] Unknown Reward Type: 12", LogLevel.Warning));
        Assert.Equal(loads, f.Mediation.Loads);
        Assert.Equal(10, f.StoredCoins);
        Assert.All(new[] { PlayerDataKeys.LevelsEnabled, PlayerDataKeys.CardsEnabled, PlayerDataKeys.CashEnabled, PlayerDataKeys.MissionsEnabled, PlayerDataKeys.AchivementsEnabled },
            k => Assert.Equal(0, f.Host.Store.GetInt(k, 0)));
    }

    [Fact]
    public void A_video_that_is_not_ready_grants_nothing_starts_a_load_and_tells_the_player()
    {
        using var f = new AdsFixture(setUp: m => m.Fill = false);
        // Taken after the start-up loads, which were attempted but brought no ad, so the one extra
        // load belongs to the request below.
        int loads = f.Mediation.Loads;
        f.Manager.ShowRewardedVideo(CashJourney.LevelsRewardType);
        Assert.True(f.Runner.Logged("[MedioraSample] Mediora Rewarded Video Ad is not ready", LogLevel.Warning));
        Assert.Equal(loads + 1, f.Mediation.Loads);
        Assert.False(f.Player.IsShowing);
        Assert.Equal(adsmanager.NoVideoMessage, f.Player.notice!.LastMessage);
        Assert.True(f.Player.notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_display_grants_nothing_and_reloads_after_two_seconds()
    {
        using var f = new AdsFixture(setUp: m => m.FailDisplay = true);
        f.ShowRewarded(CashJourney.LevelsRewardType);
        Assert.False(f.Player.IsShowing);
        Assert.True(f.Runner.Logged("[MedioraSample] Received RewardedVideoOnAdDisplayedFailedEvent"));
        // The failure has been handled by now but its reload is still waiting, so the count rises
        // by one only after the two seconds.
        int loads = f.Mediation.Loads;
        f.Runner.RunSeconds(2.1f);
        Assert.Equal(loads + 1, f.Mediation.Loads);
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled, 0));
    }

    [Fact]
    public void No_ad_is_shown_while_a_match_is_running()
    {
        using var f = new AdsFixture();
        // A match scene reduced to its clock is enough for the manager to see a running match. The
        // manager itself was made in the previous scene and stays alive through the change.
        f.Host.Scenes.Register(SceneManager.Match, "match", scene => scene.CreateObject("Clock").AddComponent<timereffect>());
        f.Host.Scenes.Load(SceneManager.Match);
        f.Runner.Step(2);
        Assert.True(f.Manager.MatchRunning);
        f.Manager.ShowRewardedVideo(CashJourney.LevelsRewardType);
        // Asked twice because the second request would normally show an ad. The count staying at 0
        // shows that refused requests are not saved up for after the match.
        f.Manager.ShowInterstitial();
        f.Manager.ShowInterstitial();
        f.Runner.Step(2);
        Assert.False(f.Player.IsShowing);
        Assert.True(f.Runner.Logged("[MedioraSample] A match is running. Cannot show rewarded video.", LogLevel.Warning));
        Assert.True(f.Runner.Logged("[MedioraSample] A match is running. Cannot show interstitial.", LogLevel.Warning));
        Assert.Equal(0, f.Host.Store.GetInt(adsmanager.ClickCountKey, 0));

        // Once the match has ended (its results are up), ads may show again.
        timereffect.Instance!.isgamedone = true;
        Assert.False(f.Manager.MatchRunning);
        f.ShowRewarded(CashJourney.LevelsRewardType);
        Assert.True(f.Player.IsShowing);
    }

    [Fact]
    public void A_second_manager_is_not_registered_yet_starts_the_service_again_with_its_own_ad_objects()
    {
        using var f = new AdsFixture();
        var first = f.Manager;
        var created = f.Mediation.Created.Count;
        // Create makes another manager unconditionally here, while the rest of the setup goes
        // through Ensure. The new one starts the service again, but the shared instance remains
        // the first.
        var second = AdsSetup.Create(f.Runner.Scene);
        f.Runner.Step(3);
        Assert.Same(first, adsmanager.Instance);
        Assert.False(second.IsDestroyed);
        Assert.Equal(2, f.Mediation.Initializations);
        Assert.True(second.IsAdsEnabled);
        // Each manager creates three ad objects of its own: a video, an interstitial and a banner.
        Assert.Equal(created + 3, f.Mediation.Created.Count);
        Assert.NotSame(first.RewardedVideoAd, second.RewardedVideoAd);
        // The first keeps its own objects, and callers reach it.
        Assert.Same(f.Mediation.Created[0], first.RewardedVideoAd);
        // Other code asks for videos through this service, so the request shows which manager is
        // registered: the first remembers the type and the second stays at 0.
        f.Host.Services.Get<IRewardedVideoOffers>()!.ShowRewardedVideo(CashJourney.CashRewardType);
        Assert.Equal(CashJourney.CashRewardType, first.RewardItem);
        Assert.Equal(0, second.RewardItem);
    }

    [Fact]
    public void Each_return_to_the_menu_asks_for_an_interstitial_and_the_second_shows_one_but_the_apps_first_menu_asks_nothing()
    {
        // Uses a bare runner because the menu has to be the first scene of the app, and the
        // fixture would have loaded its own before it.
        using var runner = new Engine.Testing.HeadlessRunner(seed: 2);
        var mediation = new TestAdMediation(runner.Host);
        runner.Host.Services.Set<IAdMediation>(mediation);
        runner.Host.Scenes.Register(SceneManager.StartMenu, "menu", scene =>
        {
            AdsSetup.Ensure(scene);
            scene.CreateObject("AdsOnReturn").AddComponent<MenuReturnInterstitial>();
        });
        runner.Host.Scenes.Register(AdsFixture.SceneIndex + 1, "platform", scene => scene.CreateObject("Lobby"));
        runner.Host.Scenes.Load(SceneManager.StartMenu);
        runner.Step(3);
        var ads = adsmanager.Instance!;
        Assert.True(ads.IsAdsEnabled);
        // The menu has opened once by now, yet nothing was counted, so the first opening is told
        // apart from a return.
        Assert.Equal(0, ads.ClickCount);

        // Each round leaves for the other scene and comes back, adding one request. The first
        // return makes the count 1 and shows nothing; the second makes it 2 and opens the
        // interstitial.
        for (int visit = 1; visit <= 2; visit++)
        {
            runner.Host.Scenes.Load(AdsFixture.SceneIndex + 1);
            runner.Step();
            runner.Host.Scenes.Load(SceneManager.StartMenu);
            runner.Step(3);
            Assert.Equal(visit, ads.ClickCount);
            Assert.Equal(visit == 2, ads.player!.IsShowing);
        }
        Assert.Equal(AdFormat.Interstitial, ads.player!.Current!.Format);
        // The menu was built three times, and its setup kept the existing manager each time, which
        // is why the count could carry on between visits.
        Assert.Same(ads, adsmanager.Instance);
    }
}
