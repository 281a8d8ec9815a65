/*
 * Checks that calls made through a seam reach a live component, and do no harm after that
 * component is destroyed. The platform tests put a wrapper in the host's services and read the
 * pause menu's answer. The other tests call once with the manager alive, destroy it, run a step so
 * that the destruction takes effect, and call again. The final test uses AdsFixture, as it needs
 * an ads manager rather than a match.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Game.Ads;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Tests.Ads;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Match;

/// <summary>The ways lower folders reach the components above them: each reaches the live one, and nothing once it is gone.</summary>
public class MatchSeamTests
{
    /// <summary>A platform playing a match of a given mode; everything else goes to the platform it stands in front of.</summary>
    private sealed class PlayingPlatform(ITournamentPlatform inner, MatchMode? mode) : ITournamentPlatform, IPlatformMatchMode
    {
        /// <summary>
        /// The mode is fixed when the wrapper is made; null stands for a platform that is playing
        /// no match.
        /// </summary>
        public MatchMode? PlayingMode => mode;
        public void Launch() => inner.Launch();
        public PlatformPlayer? CurrentPlayer => inner.CurrentPlayer;
        public void SubmitScore(string score, Action onSuccess, Action<string> onFailure) => inner.SubmitScore(score, onSuccess, onFailure);
        public void ShowResults(int score) => inner.ShowResults(score);
        public void EndReplay() => inner.EndReplay();
        public void ReturnToPlatform() => inner.ReturnToPlatform();
        public int RandomRange(int min, int max) => inner.RandomRange(min, max);
        public void GetProgressionData(string dataNamespace, IReadOnlyList<string> keys,
            Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure) =>
            inner.GetProgressionData(dataNamespace, keys, onSuccess, onFailure);
        public void SetMusicVolume(float volume) => inner.SetMusicVolume(volume);
        public void SetSoundEffectsVolume(float volume) => inner.SetSoundEffectsVolume(volume);
    }

    /// <summary>
    /// The last row is the important one: a cash match underneath a replay must not count as cash.
    /// </summary>
    [Theory]
    [InlineData(MatchMode.Cash, false, true)]
    [InlineData(MatchMode.Practice, false, false)]
    [InlineData(null, false, false)]
    [InlineData(MatchMode.Cash, true, false)]
    public void The_pause_menu_treats_a_match_as_cash_only_while_the_platform_plays_a_cash_match_and_never_in_a_replay(
        MatchMode? mode, bool replaying, bool cash)
    {
        using var m = new MatchFixture();
        var host = m.Runner.Host;
        ITournamentPlatform platform = new PlayingPlatform(PlatformAccess.Platform(host), mode);
        // The replay wrapper goes outermost, so the pause menu meets it before the cash mode it
        // covers.
        if (replaying) platform = new ReplayPlatform(platform, seed: 1);
        // The platform is replaced after the scene was built, so the menu has to look it up when
        // asked for this result.
        host.Services.Set(platform);
        Assert.Equal(cash, m.Scene.Find<PauseMenu>()!.IsCashMatch);
    }

    [Fact]
    public void Pockets_and_penalties_reach_the_live_power_up_manager_and_nobody_once_it_is_destroyed()
    {
        using var m = new MatchFixture();
        var manager = m.Scene.Find<Pocketfall.Game.Services.PowerUpManager>()!;
        // The seam is fetched once and kept past the manager's destruction, which is how a
        // long-lived caller would hold it.
        var powerUps = MatchSeams.PowerUps(m.Runner.Host);
        Assert.NotNull(powerUps);
        powerUps!.AddProgress();
        Assert.Equal(1, manager.progress);
        powerUps.ResetProgress();
        Assert.Equal(0, manager.progress);

        manager.GameObject.Destroy();
        m.Runner.Step();
        // There is nothing left to observe here; the check is that the call does not throw.
        powerUps.AddProgress();
        m.Controller.ApplyStrikerPenalty();
        // The penalty still takes one of the five strikers even with no power-up manager to reset.
        Assert.Equal(4, m.Controller.currentStrikerCount);
    }

    [Fact]
    public void The_not_enough_pop_up_asks_the_live_ads_manager_for_its_video_and_says_there_is_none_once_it_is_gone()
    {
        using var f = new AdsFixture();
        // The toast is present so that the message shown to the player can be read back.
        var toast = f.Runner.Scene.CreateObject("Toast").AddComponent<MenuToast>();
        var popup = f.Runner.Scene.CreateObject("NotEnough").AddComponent<NotenoughManager>();
        popup.ShowAds();
        Assert.Equal(NotenoughManager.CoinsRewardType, f.Manager.RewardItem);
        // While the manager lives, the pop-up must not log the missing-manager warning.
        Assert.Equal(0, f.Count("Ads manager is missing"));

        f.Manager.GameObject.Destroy();
        f.Runner.Step();
        // The same pop-up is asked again, so it must notice that the manager has gone since its
        // first call.
        popup.ShowAds();
        Assert.True(f.Runner.Logged("Ads manager is missing: cannot show a rewarded video (reward type 1)", LogLevel.Warning));
        // The failure is told twice: as a warning in the log and as a message to the player.
        Assert.Equal(RewardedVideos.NoVideoMessage, toast.LastMessage);
    }
}
