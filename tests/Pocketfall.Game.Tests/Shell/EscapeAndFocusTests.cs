/*
 * Drives the menu by keyboard alone where it can: Escape has to peel off one open layer per press,
 * and Tab and Enter have to reach and press the buttons. Both tests start from a fresh store, so
 * the first-launch welcome is open and must be closed before the home screen can be used. The
 * short runs between key presses let the opening and closing animations finish.
 */
using Pocketfall.Engine.Input;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Retention;
using Pocketfall.Game.Shell;

namespace Pocketfall.Game.Tests.Shell;

public class EscapeAndFocusTests
{
    private const string Home = "MenuCanvas/MainMenu/Panels/HomePanel/";

    [Fact]
    public void Escape_in_the_menu_closes_the_pop_ups_topmost_first_and_only_then_opens_the_settings()
    {
        using var f = new ShellFixture();
        f.LoadMenu();
        f.Runner.RunSeconds(1f);
        var menu = f.Find<MenuManager>();
        var settings = f.Find<SettingsManager>();
        var retention = f.Find<RetentionManager>();
        Assert.True(menu.Onboarding!.GameObject.ActiveSelf);       // the first launch's welcome

        f.Runner.PressKey(Key.Escape);
        f.Runner.RunSeconds(0.5f);
        Assert.False(menu.Onboarding.GameObject.ActiveSelf);
        // The press that closed the welcome must not also open the settings.
        Assert.False(settings.IsOpen);

        f.Click(f.Object(Home + "DailyRewards/Lock"));           // the unlock pop-up (a close-button pop-up)
        f.Runner.RunSeconds(0.5f);
        Assert.True(retention.IsUnlockPopupOpen);
        // Opened second, so two pop-ups are stacked and the next Escape has to choose between
        // them.
        menu.ShowPopUP();                                        // the share pop-up over it
        f.Runner.RunSeconds(0.5f);

        f.Runner.PressKey(Key.Escape);
        f.Runner.RunSeconds(0.5f);
        Assert.False(menu.sharecanvasgroup!.GameObject.ActiveSelf);
        // One press closes one layer: the share pop-up is gone and the one beneath it remains.
        Assert.True(retention.IsUnlockPopupOpen);
        Assert.False(settings.IsOpen);

        f.Runner.PressKey(Key.Escape);
        f.Runner.RunSeconds(0.6f);
        Assert.False(retention.IsUnlockPopupOpen);
        Assert.False(settings.IsOpen);

        // No pop-up is left, so this press opens the settings, and the one after it closes them.
        f.Runner.PressKey(Key.Escape);
        f.Runner.RunSeconds(0.4f);
        Assert.True(settings.IsOpen);
        f.Runner.PressKey(Key.Escape);
        f.Runner.RunSeconds(0.5f);
        Assert.False(settings.IsOpen);
    }

    [Fact]
    public void Tab_and_enter_press_the_menus_buttons_and_the_focus_wears_the_ring()
    {
        using var f = new ShellFixture();
        f.LoadMenu();
        f.Runner.RunSeconds(1f);
        var focus = FocusNavigator.Of(f.Host);
        // The welcome is open: the focus stays inside it, on its one button, and Enter closes it.
        f.Runner.PressKey(Key.Tab);
        Assert.Equal("Start", focus.Focused!.GameObject.Name);
        // The ring is looked up beneath the focused object itself, so finding it there shows that
        // it follows the focus.
        var ring = focus.Focused.GameObject.Find("Focus Ring");
        Assert.NotNull(ring);
        Assert.True(ring!.ActiveInHierarchy);
        f.Runner.PressKey(Key.Enter);
        f.Runner.RunSeconds(0.5f);
        Assert.False(f.Find<MenuManager>().Onboarding!.GameObject.ActiveSelf);

        // Then the home screen's buttons; the settings button opens the settings panel.
        for (int i = 0; i < 40 && focus.Focused?.GameObject.Name != "Settings"; i++) f.Runner.PressKey(Key.Tab);
        // The loop stops after 40 presses, so a button that cannot be reached fails here instead
        // of hanging the run.
        Assert.Equal("Settings", focus.Focused!.GameObject.Name);
        f.Runner.PressKey(Key.Enter);
        f.Runner.RunSeconds(0.4f);
        var panel = f.Find<SettingsManager>();
        Assert.True(panel.IsOpen);
        // The shown focus has moved into the panel.
        Assert.True(IsUnder(focus.Focused!.GameObject, panel.GameObject), focus.Focused.GameObject.Name);
    }

    /// <summary>
    /// Climbs from the object through its parents to the root. The object counts as being under
    /// itself, so focus on the panel's own object would pass too.
    /// </summary>
    private static bool IsUnder(Pocketfall.Engine.Core.GameObject obj, Pocketfall.Engine.Core.GameObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
