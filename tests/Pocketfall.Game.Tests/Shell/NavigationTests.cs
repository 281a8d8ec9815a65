/*
 * Tests the tab bar of the menu: which tab is active, where the panels come to rest and how the
 * buttons and the highlight are sized. Menu opens the real menu and waits until it is at rest, a
 * test clicks tabs and runs time, and AssertOnTab then checks the whole resting layout. That check
 * holds only after the slide has ended, which is why 1.5 s are run after a tab change. The last
 * test builds a bare bar of its own to check one that is set up without panels.
 */
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Shell;

public sealed class NavigationTests
{
    /// <summary>
    /// The caller must dispose the returned fixture, which the tests do with a using block around
    /// their checks.
    /// </summary>
    private static (ShellFixture f, NavigationBar bar) Menu()
    {
        var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        return (f, f.Find<NavigationBar>());
    }

    /// <summary>
    /// Panels lie side by side, one PanelWidth apart, with the active one at 0. With index 2 and a
    /// width of 1080, panel 0 rests at -2160 and panel 4 at 2160.
    /// </summary>
    private static void AssertOnTab(NavigationBar bar, int index)
    {
        Assert.Equal(index, bar.ActiveIndex);
        for (int i = 0; i < bar.panels.Length; i++)
            Assert.Equal((i - index) * bar.PanelWidth, bar.panels[i].AnchoredPosition.X, 0.5);
        for (int i = 0; i < bar.navButtons.Length; i++)
        {
            var button = bar.navButtons[i].GameObject;
            // The button's second child is shown on the active tab only.
            Assert.Equal(i == index, button.GetChild(1).ActiveSelf);
            if (i != index) Assert.True(bar.navButtons[index].RectTransform!.Size.X > 2 * button.RectTransform.Size.X);
        }
        // The highlight sits on the active button, at its size.
        var indicator = bar.indicator!.RectTransform!;
        var active = bar.navButtons[index].RectTransform!;
        // Centres are compared on screen because anchored positions depend on each object's parent
        // and anchor.
        Assert.Equal(UIGeometry.ScreenRect(active).Center.X, UIGeometry.ScreenRect(indicator).Center.X, 2.0);
        Assert.Equal(active.Size.X, indicator.Size.X, 2.0);
    }

    [Fact]
    public void The_menu_opens_on_the_home_tab()
    {
        var (f, bar) = Menu();
        using (f)
        {
            AssertOnTab(bar, MenuScene.HomeTab);
            Assert.Equal(1080f, bar.PanelWidth);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Clicking_a_tab_makes_it_active_and_slides_its_panel_into_view(int tab)
    {
        var (f, bar) = Menu();
        using (f)
        {
            // Counted before the click, as sounds may already have played while the menu opened.
            // Only the difference matters.
            int clicks = f.Audio.PlaysOf("UiClick").Count();
            f.Click(bar.navButtons[tab]);
            f.Runner.RunSeconds(1.5f);
            AssertOnTab(bar, tab);
            Assert.Equal(clicks + 1, f.Audio.PlaysOf("UiClick").Count());
        }
    }

    [Fact]
    public void Tapping_the_active_tab_plays_nothing_and_changes_nothing()
    {
        var (f, bar) = Menu();
        using (f)
        {
            int clicks = f.Audio.PlaysOf("UiClick").Count();
            f.Click(bar.navButtons[MenuScene.HomeTab]);
            f.Runner.RunSeconds(0.6f);
            Assert.Equal(clicks, f.Audio.PlaysOf("UiClick").Count());
            Assert.Empty(f.Fakes.Haptics.Played);
            AssertOnTab(bar, MenuScene.HomeTab);
        }
    }

    [Fact]
    public void A_tab_chosen_while_a_slide_runs_still_ends_with_its_panel_in_view()
    {
        var (f, bar) = Menu();
        using (f)
        {
            f.Click(bar.navButtons[0]);
            f.Runner.RunSeconds(0.1f);
            // Shows that the first slide is still under way. Otherwise the next click would
            // interrupt nothing and the test would prove nothing.
            Assert.NotEqual(0f, bar.panels[0].AnchoredPosition.X);
            f.Click(bar.navButtons[4]);
            f.Runner.RunSeconds(1.5f);
            AssertOnTab(bar, 4);
        }
    }

    [Fact]
    public void A_bar_without_panels_logs_its_error_and_stays_inert()
    {
        using var f = new ShellFixture();
        f.Runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "Canvas").GameObject;
            var bar = Ui.Rect(canvas, "Bar", new(0.5f, 0), new(0, 0), new(1080, 200));
            Ui.Rect(bar, "Tab", new(0.5f, 0.5f), new(0, 0), new(200, 200));
            // One button slot holding null, and no panels set: the bar must get through its start
            // and two steps with both missing.
            bar.AddComponent<NavigationBar>(n => n.navButtons = new Engine.UI.Button[1]);
        });
        f.Runner.Step(2);
        Assert.True(f.Runner.Logged("No panels assigned!", LogLevel.Error));
        // The slot stays empty, so the bar does not fill it from its "Tab" child.
        Assert.Null(f.Find<NavigationBar>().navButtons[0]);
    }
}
