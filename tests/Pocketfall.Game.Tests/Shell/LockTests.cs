/*
 * Tests the overlays that cover locked menu features, from the stored flag to what the player
 * sees. A test builds a ShellFixture, writes flags and services into its host, and only then loads
 * the menu, because the menu is checked in the state it takes from them. Locks are reached in two
 * ways: five flags have a lock field on CashJourney, and other flags are found through a
 * FeatureLock with a matching flagKey. The offer test follows the path from click to video request
 * to reward, and the last theory checks the hint texts against the built chest art.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Shell;

namespace Pocketfall.Game.Tests.Shell;

public sealed class LockTests
{
    /// <summary>
    /// Only notes the reward types asked for and never grants anything, so a test can look at the
    /// state between the request and the reward.
    /// </summary>
    private sealed class RecordingAds : IRewardedVideoOffers
    {
        public List<int> Shown { get; } = new();
        public void ShowRewardedVideo(int rewardType) => Shown.Add(rewardType);
    }

    /// <summary>
    /// Gives null for a flag without a CashJourney field, such as SpinsEnabled. Callers rely on
    /// that null, either to search the FeatureLock components instead or to skip the flag.
    /// </summary>
    private static GameObject? LockFor(CashJourney journey, string flag) => flag switch
    {
        PlayerDataKeys.LevelsEnabled => journey.LevelsLock,
        PlayerDataKeys.CardsEnabled => journey.CardsLock,
        PlayerDataKeys.CashEnabled => journey.CashsLock,
        PlayerDataKeys.MissionsEnabled => journey.MissionsLock,
        PlayerDataKeys.AchivementsEnabled => journey.TrophiesLock,
        _ => null,
    };

    /// <summary>
    /// Values such as 2, 3 and -1 are included because the rule is equality with 1, not "non-zero"
    /// or "at least 1": a stored 2 must still leave the lock showing.
    /// </summary>
    public static TheoryData<string, int> Flags => new()
    {
        { PlayerDataKeys.LevelsEnabled, 0 }, { PlayerDataKeys.LevelsEnabled, 1 }, { PlayerDataKeys.LevelsEnabled, 2 },
        { PlayerDataKeys.CardsEnabled, 0 }, { PlayerDataKeys.CardsEnabled, 1 },
        { PlayerDataKeys.CashEnabled, 0 }, { PlayerDataKeys.CashEnabled, 1 },
        { PlayerDataKeys.MissionsEnabled, 1 }, { PlayerDataKeys.MissionsEnabled, -1 },
        { PlayerDataKeys.AchivementsEnabled, 0 }, { PlayerDataKeys.AchivementsEnabled, 1 },
        { PlayerDataKeys.SpinsEnabled, 0 }, { PlayerDataKeys.SpinsEnabled, 1 },
        { PlayerDataKeys.DailyRewardsEnabled, 3 }, { PlayerDataKeys.DailyRewardsEnabled, 1 },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_lock_overlay_shows_exactly_while_its_flag_is_not_1(string flag, int value)
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.Host.Store.SetInt(flag, value);
        f.LoadMenu();
        // The FeatureLock search runs only when LockFor gives null. Single makes the test fail if
        // no component, or more than one, carries the flag.
        var overlay = LockFor(f.Find<CashJourney>(), flag)
            ?? f.Scene.FindAll<FeatureLock>(includeInactive: true).Single(l => l.flagKey == flag).overlay;
        Assert.NotNull(overlay);
        Assert.Equal(value != 1, overlay.ActiveSelf);
        // Every other lock still follows its own flag (none set: locked).
        var journey = f.Find<CashJourney>();
        // Flags whose lock is not a CashJourney field give null here and are passed over, so this
        // checks only the journey's own locks.
        foreach (var other in FeatureFlags.All.Where(k => k != flag))
            if (LockFor(journey, other) is { } otherLock) Assert.True(otherLock.ActiveSelf);
    }

    [Fact]
    public void A_locked_button_tells_what_unlocks_it_instead_of_opening_the_feature()
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        f.Click(f.Object("MenuCanvas/MainMenu/Panels/HomePanel/CashJourney/Lock"));
        f.Runner.RunSeconds(0.4f);
        var popup = f.Find<LockPopup>();
        Assert.True(popup.IsOpen);
        Assert.Equal("Cash Journey", popup.title!.Text);
        Assert.Equal("Open the Sapphire chest to unlock", popup.hint!.Text);
        Assert.False(popup.offerButton!.ActiveSelf);
        // The scene index is unchanged, so the click on the lock loaded no other scene.
        Assert.Equal(SceneManager.StartMenu, f.Scene.BuildIndex);
    }

    [Fact]
    public void Without_an_ads_manager_the_offers_are_hidden_and_do_nothing()
    {
        using var f = new ShellFixture();
        f.LoadMenu();
        var journey = f.Find<CashJourney>();
        Assert.All(journey.adOffers, o => Assert.False(o.ActiveSelf));
        // Called directly because a hidden offer cannot be clicked. Neither the overlay nor the
        // stored flag may change.
        journey.UnlockLevels();
        f.Runner.Step();
        Assert.True(journey.LevelsLock!.ActiveSelf);
        Assert.Equal(0, f.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled));
    }

    [Fact]
    public void An_offer_asks_the_ads_manager_for_its_video_and_the_reward_removes_the_lock_for_good()
    {
        using var f = new ShellFixture();
        var ads = new RecordingAds();
        // Registered before the menu loads, since the offers are hidden in a menu that starts
        // without this service.
        f.Host.Services.Set<IRewardedVideoOffers>(ads);
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        var journey = f.Find<CashJourney>();
        var bar = f.Find<NavigationBar>();
        f.Click(bar.navButtons[1]);
        f.Runner.RunSeconds(1.5f);

        var offer = journey.LevelsLock!.Find("Offer")!;
        Assert.True(offer.ActiveSelf);
        f.Click(offer);
        // One click makes exactly one request, and the lock stays until the reward is reported.
        Assert.Equal(new[] { CashJourney.LevelsRewardType }, ads.Shown);
        Assert.True(journey.LevelsLock.ActiveSelf);

        // The ads manager calls the removal when the video's reward arrives.
        journey.DisableLevelsLock();
        Assert.False(journey.LevelsLock.ActiveSelf);
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.LevelsEnabled));
        // A store that is not dirty has no unsaved change, so the removal must save the flag as
        // well as set it.
        Assert.False(f.Host.Store.IsDirty);

        // The reload builds a new CashJourney, which must be looked up again and can know of the
        // unlock only from the store.
        f.LoadMenu();
        Assert.False(f.Find<CashJourney>().LevelsLock!.ActiveSelf);
    }

    [Theory]
    [InlineData(PlayerDataKeys.MissionsEnabled, "Open the Wooden chest to unlock")]
    [InlineData(PlayerDataKeys.CashEnabled, "Open the Sapphire chest to unlock")]
    [InlineData(PlayerDataKeys.SpinsEnabled, "Open the Emerald chest to unlock")]
    [InlineData(PlayerDataKeys.LevelsEnabled, "Open the Ruby chest to unlock")]
    [InlineData(PlayerDataKeys.CardsEnabled, "Open the Royal chest to unlock")]
    [InlineData(PlayerDataKeys.DailyRewardsEnabled, "Open the Legendary chest to unlock")]
    [InlineData(PlayerDataKeys.AchivementsEnabled, "Open all the chests to unlock")]
    public void Each_lock_names_the_chest_that_unlocks_it(string flag, string hint) =>
        Assert.Equal(hint, UnlockHints.For(flag, ChestArt.Value));

    /// <summary>
    /// Static and lazy, so the art is built once, on first use, and shared by the theory's cases.
    /// The type is written in full because the field has the same name.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Pocketfall.Game.Art.ChestArt>> ChestArt = new(() => Pocketfall.Game.Art.GameArt.Build().Chests);
}
