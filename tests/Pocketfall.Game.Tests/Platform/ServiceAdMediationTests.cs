/*
 * Plays ads through the game's ad manager against live services and checks both ends: the game's
 * state and the rows the services keep in their SQLite database. Start builds a scene with the
 * manager and a journey component whose lock object the reward removes. A test then pumps until
 * the ads are ready, shows a video and follows it to its reward or its failure. Frames must keep
 * being pumped, since loading, showing and closing each finish in a later frame.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Ads;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Services;

namespace Pocketfall.Game.Tests.Platform;

public sealed class ServiceAdMediationTests
{
    private static long Rows(LiveServices services, string where)
    {
        // Opens the services' own database beside the running server: read-only, so that the test
        // cannot change it, and without pooling, so that disposing really closes the file.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(services.Folder, "services.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ad_impressions WHERE " + where;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static (HeadlessRunner Runner, adsmanager Ads, CashJourney Journey) Start(LiveServices services, string appKey = AdServiceSettings.DefaultAppKey)
    {
        var runner = Net.Runner(services.BaseAddress);
        CashJourney journey = null!;
        adsmanager ads = null!;
        runner.Load(scene =>
        {
            ads = AdsSetup.Ensure(scene);
            // The key is set while the scene is being built, before the manager goes through its
            // first frame.
            ads.appKey = appKey;
            journey = scene.CreateObject("CashJourney").AddComponent<CashJourney>(j => j.LevelsLock = scene.CreateObject("LevelsLock"));
        });
        return (runner, ads, journey);
    }

    [Fact]
    public async Task A_rewarded_video_over_the_services_is_recorded_and_its_reward_arrives_on_the_main_thread()
    {
        await using var services = await LiveServices.StartAsync();
        var (runner, ads, journey) = Start(services);
        // Locals are disposed in reverse order, so the runner stops before the services it talks
        // to.
        using var _ = runner;
        runner.Pump(() => ads.RewardedVideoAd?.IsAdReady() == true && ads.InterstitialAd?.IsAdReady() == true);
        // A row exists as soon as an ad is loaded, with no display time yet: one for the rewarded
        // video and one for the interstitial.
        Assert.Equal(2, Rows(services, "displayed_at IS NULL"));

        int mainThread = Environment.CurrentManagedThreadId;
        int rewardedOn = -1;
        ads.RewardedVideoAd!.Rewarded += (_, _) => rewardedOn = Environment.CurrentManagedThreadId;
        // Shortens the video to one second; the 1.1 seconds run below carry it just past its end.
        ads.player!.rewardedSeconds = 1f;
        ads.ShowRewardedVideo(CashJourney.LevelsRewardType);
        runner.Pump(() => ads.player.IsShowing);
        Assert.True(runner.Logged("[MedioraSample] Received ImpressionDataReadyEvent allData: {"));
        runner.RunSeconds(1.1f);
        // The reward shows as a stored value of 1, and it arrives while the video is still open,
        // before Continue closes it.
        runner.Pump(() => runner.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled, 0) == 1);
        Assert.Equal(mainThread, rewardedOn);
        Assert.False(journey.LevelsLock!.ActiveSelf);

        ads.player.Continue();
        // Closing is reported to the services by a request, so the row has to be waited for.
        runner.Pump(() => Rows(services, "closed_at IS NOT NULL") == 1);
        Assert.Equal(1, Rows(services, "format = 'rewarded' AND completed_at IS NOT NULL AND closed_at IS NOT NULL"));
        Assert.Empty(runner.Errors);
    }

    [Fact]
    public async Task An_unknown_app_key_fails_initialisation_and_a_display_fault_grants_nothing()
    {
        await using (var services = await LiveServices.StartAsync())
        {
            var (runner, ads, _) = Start(services, appKey: "000000000");
            using var __ = runner;
            runner.Pump(() => runner.Logged("[MedioraSample] Received SdkInitializationFailedEvent with Error: code 403"));
            Assert.False(ads.IsAdsEnabled);
        }
        // Loading still succeeds with this setting; the fault appears only when the ad is to be
        // displayed.
        await using (var services = await LiveServices.StartAsync(new AdServiceSettings { FailDisplay = true }))
        {
            var (runner, ads, journey) = Start(services);
            using var __ = runner;
            runner.Pump(() => ads.RewardedVideoAd?.IsAdReady() == true);
            ads.ShowRewardedVideo(CashJourney.LevelsRewardType);
            runner.Pump(() => runner.Logged("[MedioraSample] Received RewardedVideoOnAdDisplayedFailedEvent"));
            Assert.False(ads.player!.IsShowing);
            Assert.Equal(adsmanager.NoVideoMessage, ads.player.notice!.LastMessage);
            // The lock staying active is the proof that no reward was granted.
            Assert.True(journey.LevelsLock!.ActiveSelf);
            Assert.Equal(1, Rows(services, "display_failed_at IS NOT NULL"));
        }
    }
}
