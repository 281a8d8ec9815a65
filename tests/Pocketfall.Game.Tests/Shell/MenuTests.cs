/*
 * Drives the start menu as a player would, clicking objects by their scene path and running
 * simulated time so that fades and delayed work can finish. The tests cover launch counting with
 * the onboarding, the Play button with its tutorial and platform launch, the name plate, and the
 * share and rate buttons. The store belongs to the fixture and outlives LoadMenu, which is how a
 * test plays a second launch, while components must be found again after each load. Tests that
 * click Home buttons on their first load store a launch count of 1 beforehand, so that the
 * onboarding does not open over them.
 */
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;
using Pocketfall.Game.Shell;

namespace Pocketfall.Game.Tests.Shell;

public sealed class MenuTests
{
    private const string Home = "MenuCanvas/MainMenu/Panels/HomePanel/";

    [Fact]
    public void The_first_launch_is_counted_and_shows_the_onboarding_which_the_second_launch_does_not()
    {
        using var f = new ShellFixture();
        f.LoadMenu();
        f.Runner.RunSeconds(0.5f);
        // The new store holds no count, so the load takes it from 0 to 1, and it must be saved at
        // once rather than left dirty.
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.AppLaunchCountRate));
        Assert.False(f.Host.Store.IsDirty);
        var onboarding = f.Object("MenuCanvas/Onboarding");
        Assert.True(onboarding.ActiveSelf);
        Assert.Equal(1f, onboarding.GetComponent<FadingGroup>()!.Alpha);

        // Its button closes it, and the menu under it answers again.
        f.Click(f.Object("MenuCanvas/Onboarding/Card/Face/Start"));
        // Time for the closing fade to end. The dim layer is a separate object and has to go as
        // well.
        f.Runner.RunSeconds(0.5f);
        Assert.False(onboarding.ActiveSelf);
        Assert.False(f.Object("MenuCanvas/OnboardingDim").ActiveSelf);

        // The same store is used again, so the count goes from 1 to 2 and the onboarding stays
        // hidden.
        f.LoadMenu();
        f.Runner.RunSeconds(0.5f);
        Assert.Equal(2, f.Host.Store.GetInt(PlayerDataKeys.AppLaunchCountRate));
        Assert.False(f.Object("MenuCanvas/Onboarding").ActiveSelf);
    }

    [Fact]
    public void The_first_play_shows_the_tutorial_whose_play_button_launches_the_platform_and_later_plays_launch_at_once()
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        var tutorial = f.Find<TutorialManager>();

        f.Click(f.Object(Home + "Play"));
        f.Runner.RunSeconds(0.5f);
        // The play count rises on the click itself, while the platform has not been launched yet.
        Assert.Equal(1, f.Host.Store.GetInt(PlayerDataKeys.TutolaunchCount));
        Assert.True(tutorial.IsShowing);
        // With the close button hidden, the first tutorial is left through its own Play button.
        Assert.False(f.Object("MenuCanvas/Tutorial/TutorialLayer/Card/Face/Close").ActiveSelf);
        Assert.Equal(0, f.Platform.Launches);

        f.Click(f.Object("MenuCanvas/Tutorial/TutorialLayer/Card/Face/Play"));
        f.Runner.RunSeconds(1f);
        Assert.False(tutorial.IsShowing);
        Assert.Equal(1, f.Platform.Launches);

        // The platform would load its screens; the next menu start launches straight away.
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        f.Click(f.Object(Home + "Play"));
        f.Runner.RunSeconds(1f);
        Assert.Equal(2, f.Platform.Launches);
        Assert.False(f.Find<TutorialManager>().IsShowing);
        // Play raises the count whether or not the tutorial is shown: 1 after the first click, 2
        // now.
        Assert.Equal(2, f.Host.Store.GetInt(PlayerDataKeys.TutolaunchCount));
    }

    [Fact]
    public void A_launch_that_opens_nothing_brings_the_faded_menu_back_instead_of_leaving_a_blank_screen()
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        // A play count of 1 makes this a later play, so the click launches without the tutorial.
        f.Host.Store.SetInt(PlayerDataKeys.TutolaunchCount, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        var menu = f.Find<MenuManager>();

        f.Click(f.Object(Home + "Play"));
        f.Runner.RunSeconds(0.8f);
        // The fixture's platform counts the launch but opens no screen, so the menu is left faded
        // out and closed to input.
        Assert.Equal(1, f.Platform.Launches);
        Assert.Equal(0f, menu.MainMenuCanvas!.Alpha);
        Assert.False(menu.MainMenuCanvas.Interactable);

        // By now 0.8 + 2.5 = 3.3 s have passed since the click, so the menu must have returned
        // somewhere between 0.8 s and 3.3 s.
        f.Runner.RunSeconds(2.5f);
        Assert.Equal(1f, menu.MainMenuCanvas.Alpha);
        Assert.True(menu.MainMenuCanvas.Interactable);
        Assert.True(f.Runner.Logged("did not open", LogLevel.Warning));
        // A second launch proves that the restored menu really takes clicks and that the failed
        // launch does not block the next one.
        f.Click(f.Object(Home + "Play"));
        f.Runner.RunSeconds(0.8f);
        Assert.Equal(2, f.Platform.Launches);
    }

    /// <summary>
    /// Null stands for no signed-in player and the empty string for a player without a name. Both
    /// ask for a log-in.
    /// </summary>
    [Theory]
    [InlineData(null, "Log in First")]
    [InlineData("", "Log in First")]
    [InlineData("Ana <b>#7</b>", "Ana <b>#7</b>")]
    public void The_name_plate_shows_the_platform_name_or_asks_to_log_in_and_follows_a_later_sign_in(string? name, string shown)
    {
        using var f = new ShellFixture();
        if (name is not null) f.Platform.CurrentPlayer = new PlatformPlayer("p1", name, null);
        f.LoadMenu();
        f.Runner.Step();
        var menu = f.Find<MenuManager>();
        Assert.Equal(shown, menu.nametext!.Text);
        // Rich text is off so that a name holding markup is shown letter for letter instead of
        // being formatted.
        Assert.False(menu.nametext.RichText);
        // An empty name is turned into null here, so code that reads nameplayer has a single "no
        // name" case.
        Assert.Equal(string.IsNullOrEmpty(name) ? null : name, menu.nameplayer);

        f.Platform.CurrentPlayer = new PlatformPlayer("p1", "Signed In", null);
        // Nothing is reloaded and no menu method is called: the plate has to pick up the new
        // player by itself within 0.6 s.
        f.Runner.RunSeconds(0.6f);
        Assert.Equal("Signed In", menu.nametext.Text);
    }

    /// <summary>
    /// A constant because attribute arguments must be known at compile time. The link in the game's
    /// invitation has to equal it.
    /// </summary>
    private const string Url = "https://platform.example.com/games/pocketfall";

    /// <summary>
    /// The texts are compared exactly, down to the two spaces after the link. Without a name the
    /// whole bonus paragraph is dropped, not just the code at its end.
    /// </summary>
    [Theory]
    [InlineData("Ana",
        "🎯 Ready to show your carrom skills and win real cash? Join *Pocketfall* now! 💎💵\n\n" +
        "🎁 Claim your **FREE $10 BONUS** with this promo code:Ana\n\n" +
        "Download now: " + Url + "  \n\n" +
        "Let’s play and win big! 🔥🪙")]
    [InlineData(null,
        "🎯 Ready to show your carrom skills and win real cash? Join *Pocketfall* now! 💎💵\n\n" +
        "Download now: " + Url + "  \n\n" +
        "Let’s play and win big! 🔥🪙")]
    public void The_share_pop_up_shares_the_invitation_with_the_promo_code_only_when_a_name_is_known(string? name, string expected)
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        if (name is not null) f.Platform.CurrentPlayer = new PlatformPlayer("p1", name, null);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);

        f.Click(f.Object(Home + "Share"));
        f.Runner.RunSeconds(0.5f);
        var popup = f.Object("MenuCanvas/SharePopup");
        Assert.True(popup.ActiveSelf);
        f.Click(f.Object("MenuCanvas/SharePopup/SharePanel/Face/ShareButton"));
        f.Runner.Step(2);

        // Single fails on no share and on a double share, and hands back the one recorded.
        var (text, subject) = Assert.Single(f.Fakes.Share.Shared);
        Assert.Equal(expected, text);
        Assert.Equal("🔥 Pocketfall – Play & Win! 💰", subject);

        f.Click(f.Object("MenuCanvas/SharePopup/SharePanel/Face/Close"));
        f.Runner.RunSeconds(0.6f);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void Rate_opens_the_stores_rating_page()
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        f.Click(f.Object(Home + "Rate"));
        // The expected address is read from the menu itself, so this checks that exactly that page
        // opened, once, and not what the address is.
        Assert.Equal(new[] { f.Find<MenuManager>().rateUrl }, f.Fakes.Urls.Opened);
    }
}
