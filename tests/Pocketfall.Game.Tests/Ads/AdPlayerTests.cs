/*
 * Checks what the player sees and gets while an ad is open: the countdown, closing early,
 * skipping, the reward, the music level and the click report. Each test opens an ad through the
 * fixture, advances time on the headless runner, then acts either by clicking a button on screen
 * or by calling the player's own methods. Results are read from the player's state, the saved
 * flags, the mediation service's reports and the log. Closing or paying is followed by a few steps
 * before the follow-up events are checked.
 */
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Ads;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;

namespace Pocketfall.Game.Tests.Ads;

public sealed class AdPlayerTests
{
    /// <summary>
    /// Clicks the centre of the button as drawn, so the press passes through normal input and a
    /// button that is not interactable ignores it. Calling the player's methods directly would
    /// bypass that.
    /// </summary>
    private static void Press(AdsFixture f, Button button) =>
        f.Runner.Click(UIGeometry.ScreenRect(button.RectTransform!).Center);

    [Fact]
    public void A_rewarded_video_closed_early_asks_first_and_pays_nothing()
    {
        using var f = new AdsFixture();
        f.ShowRewarded(CashJourney.LevelsRewardType);
        f.Runner.RunSeconds(6f);
        Assert.Equal("9", f.Player.seconds!.Text);

        // The cross asks first; while it asks, the countdown waits.
        Press(f, f.Player.closeButton!);
        Assert.Equal(AdPlayer.Phase.Confirming, f.Player.State);
        Assert.True(f.Player.confirm!.GameObject.ActiveSelf);
        // The two readings are compared exactly: not even one frame may be taken off the countdown
        // during the three seconds of the question.
        float left = f.Player.Remaining;
        f.Runner.RunSeconds(3f);
        Assert.Equal(left, f.Player.Remaining);
        f.Player.Resume();
        f.Runner.RunSeconds(1f);
        Assert.True(f.Player.Remaining < left);

        // Closing early takes two calls, because the request only opens the question and the
        // confirmation ends the ad.
        f.Player.RequestClose();
        f.Player.ConfirmClose();
        f.Runner.Step(2);
        Assert.False(f.Player.IsShowing);
        // The missing reward is checked in several places: the saved flag, the lock still standing
        // in the scene, the service's reports and the log.
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled, 0));
        Assert.True(f.Journey!.LevelsLock!.ActiveSelf);
        Assert.DoesNotContain(f.Mediation.Reports, r => r.Event == "completed");
        Assert.Contains(f.Mediation.Reports, r => r.Event == "closed");
        Assert.Equal(0, f.Count("RewardedVideoOnAdRewardedEvent"));
        // The closed video is replaced after the wait.
        int loads = f.Mediation.Loads;
        // The wait before a reload is two seconds, so 2.1 is just enough for exactly one new load.
        f.Runner.RunSeconds(2.1f);
        Assert.Equal(loads + 1, f.Mediation.Loads);
        Assert.True(f.Manager.RewardedVideoAd!.IsAdReady());
    }

    [Fact]
    public void A_rewarded_video_pays_at_the_end_of_its_countdown_once_and_closes_with_continue()
    {
        using var f = new AdsFixture();
        // Has to be set before the ad opens for the countdown to run from 4. The ring shows the
        // part that is left, so two seconds in it stands at 0.5.
        f.Player.rewardedSeconds = 4f;
        f.ShowRewarded(CashJourney.CashRewardType);
        Assert.Equal(AdPlayer.Phase.Playing, f.Player.State);
        Assert.Equal(1f, f.Player.ring!.FillAmount, 1);
        f.Runner.RunSeconds(2f);
        Assert.Equal(0.5f, f.Player.ring.FillAmount, 1);
        // Brings the time played to 4.1 seconds, past the end of the countdown.
        f.Runner.RunSeconds(2.1f);
        f.Runner.Step(2);
        Assert.Equal(AdPlayer.Phase.Finished, f.Player.State);
        Assert.Equal("Reward earned!", f.Player.caption!.Text);
        Assert.True(f.Player.continueButton!.GameObject.ActiveSelf);
        // The reward is stored when the countdown ends, while the ad is still open, and does not
        // wait for the close.
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.CashEnabled, 0));
        // Pressing close after the end closes without asking; nothing is paid twice.
        f.Player.RequestClose();
        f.Runner.Step(2);
        Assert.False(f.Player.IsShowing);
        Assert.Single(f.Mediation.Reports, r => r.Event == "completed");
        Assert.Equal(1, f.Count("RewardedVideoOnAdRewardedEvent"));
    }

    [Fact]
    public void An_interstitial_can_be_skipped_only_after_five_seconds_and_never_pays()
    {
        using var f = new AdsFixture();
        // Asked twice because the first request is only counted; the second one shows the ad.
        f.Manager.ShowInterstitial();
        f.Manager.ShowInterstitial();
        f.Runner.Step(2);
        Assert.Equal(AdFormat.Interstitial, f.Player.Current!.Format);
        Assert.False(f.Player.closeButton!.GameObject.ActiveSelf);
        f.Runner.RunSeconds(2f);
        // Two of the five seconds have passed, so three remain on the label.
        Assert.Equal("Skip in 3", f.Player.skipLabel!.Text);
        Assert.False(f.Player.skipButton!.Interactable);
        // The button is visible but not interactable yet, so this press must leave the ad open.
        Press(f, f.Player.skipButton);
        Assert.True(f.Player.IsShowing);

        // Makes 5.1 seconds in all, just past the point where skipping is allowed.
        f.Runner.RunSeconds(3.1f);
        Assert.Equal("Skip", f.Player.skipLabel.Text);
        Press(f, f.Player.skipButton);
        Assert.False(f.Player.IsShowing);
        f.Runner.Step(2);
        Assert.True(f.Runner.Logged("[MedioraSample] Received InterstitialOnAdClosedEvent"));
        Assert.DoesNotContain(f.Mediation.Reports, r => r.Event == "completed");
        f.Runner.RunSeconds(2.1f);
        Assert.True(f.Manager.InterstitialAd!.IsAdReady());
    }

    [Fact]
    public void The_music_is_ducked_while_an_ad_plays_and_comes_back_after()
    {
        using var f = new AdsFixture();
        var mixer = AudioSystem.MixerOf(f.Host);
        // A level other than zero shows that ducking is relative to the player's own setting and
        // that closing returns to that setting. At -6 the ad plays at -6 minus the duck amount.
        mixer.SetFloat(AudioMixer.MusicVolume, -6f);
        f.ShowRewarded(CashJourney.LevelsRewardType);
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var during));
        Assert.Equal(-6f - f.Player.musicDuckDecibels, during, 2);
        f.Player.RequestClose();
        f.Player.ConfirmClose();
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var after));
        Assert.Equal(-6f, after, 2);
    }

    [Fact]
    public void The_call_to_action_counts_a_click()
    {
        using var f = new AdsFixture();
        f.ShowRewarded(CashJourney.LevelsRewardType);
        Press(f, f.Player.actionButton!);
        f.Runner.Step(2);
        Assert.Contains(f.Mediation.Reports, r => r.Event == "clicked");
        Assert.True(f.Runner.Logged("[MedioraSample] Received RewardedVideoOnAdClickedEvent"));
    }
}
