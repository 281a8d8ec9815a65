/*
 * Tests the MoreGames page at two levels. Tiles builds a bare page in a HeadlessRunner with a
 * chosen number of games, which is enough to check the random draw for the three tiles. OpenPage
 * goes through the real menu instead, for the delayed close button, the return to the menu and the
 * slideshow. Those tests depend on simulated time adding up from one call to the next, so a
 * changed wait shifts the checks after it.
 */
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Shell;

namespace Pocketfall.Game.Tests.Shell;

public sealed class MoreGamesTests
{
    /// <summary>
    /// Builds a scene whose page offers the given number of games. Address and picture share an
    /// index, so game 4 has an address ending in "/4" and the sprite "G4", which lets a test pair
    /// them by name.
    /// </summary>
    private static MoreGames Tiles(HeadlessRunner runner, int games)
    {
        MoreGames? made = null;
        // Four bytes for each pixel: 8 x 8 x 4 = 256 bytes.
        var texture = new Texture("t", 8, 8, new byte[8 * 8 * 4]);
        runner.Load(s =>
        {
            var root = s.CreateObject("Root");
            Image Tile(string name) => new Engine.Core.GameObject(name, root, ui: true).AddComponent<Image>();
            var (a, b, c) = (Tile("A"), Tile("B"), Tile("C"));
            // The fields are filled inside the AddComponent callback so that the page has its
            // tiles and games by the time it draws.
            made = s.CreateObject("MoreGames").AddComponent<MoreGames>(m =>
            {
                m.more1 = a; m.more2 = b; m.more3 = c;
                m.moregamesids = Enumerable.Range(0, games).Select(i => $"https://apps.example.com/games/{i}").ToArray();
                m.moreimages = Enumerable.Range(0, games).Select(i => new Sprite($"G{i}", texture, 0, 0, 8, 8)).ToArray();
            });
        });
        return made!;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void The_three_tiles_never_repeat_and_each_shows_the_picture_of_the_game_it_opens(int games)
    {
        // The fixed seed makes the draws repeatable. One runner serves all the loads, so the
        // random sequence goes on from load to load and the draws differ.
        using var runner = new HeadlessRunner(seed: 3);
        var seen = new HashSet<string>();
        var orders = new HashSet<string>();
        for (int load = 0; load < 120; load++)
        {
            var page = Tiles(runner, games);
            var ids = new[] { page.more1id!, page.more2id!, page.more3id! };
            Assert.Equal(3, ids.Distinct().Count());
            // The part after the last slash is the game's number, so an address ending in "/4"
            // must go with the sprite "G4".
            foreach (var (image, id) in new[] { (page.more1!, ids[0]), (page.more2!, ids[1]), (page.more3!, ids[2]) })
                Assert.Equal("G" + id[(id.LastIndexOf('/') + 1)..], image.Sprite!.Name);
            foreach (var id in ids) seen.Add(id);
            orders.Add(string.Join(",", ids));
        }
        Assert.Equal(games, seen.Count); // every game gets its turn
        // Three games can be ordered in 3 x 2 x 1 = 6 ways. Fewer seen would mean the draw favours
        // some order.
        if (games == 3) Assert.Equal(6, orders.Count); // all three, in every order
    }

    [Fact]
    public void Fewer_than_three_games_leave_the_tiles_unassigned_with_an_error()
    {
        using var runner = new HeadlessRunner();
        var page = Tiles(runner, 2);
        Assert.Null(page.more1id);
        Assert.Null(page.more1!.Sprite);
        Assert.True(runner.Logged("Not enough moregame IDs available", LogLevel.Error));
    }

    /// <summary>
    /// Clicks the page open but runs no time afterwards, so the caller's waits count from the
    /// click. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (ShellFixture f, MoreGames page) OpenPage()
    {
        var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.RunSeconds(1.5f);
        f.Click(f.Object("MenuCanvas/MainMenu/Panels/HomePanel/MoreGames"));
        return (f, f.Find<MoreGames>());
    }

    [Fact]
    public void The_menu_button_opens_the_page_whose_close_button_waits_one_second_and_closing_brings_the_menu_back()
    {
        var (f, page) = OpenPage();
        using var _ = f;
        f.Runner.RunSeconds(0.3f);
        Assert.True(page.IsOpen);
        Assert.False(page.closebutton!.Interactable);
        // This click comes 0.3 s after opening and must be ignored. The page is still open half a
        // second later.
        f.Click(page.closebutton);
        f.Runner.RunSeconds(0.5f);
        Assert.True(page.IsOpen);
        Assert.False(f.Object("MenuCanvas/MainMenu").ActiveSelf);

        // 0.3 + 0.5 + 0.4 = 1.2 s since opening, just past the one-second wait.
        f.Runner.RunSeconds(0.4f);
        Assert.True(page.closebutton.Interactable);
        f.Click(page.closebutton);
        f.Runner.RunSeconds(1.2f);
        Assert.False(page.IsOpen);
        // Closing must also stop the slideshow, or it would keep running behind the menu.
        Assert.False(page.IsAutoAdvancing);
        Assert.Equal(1f, f.Object("MenuCanvas/MainMenu").GetComponent<FadingGroup>()!.Alpha);
        Assert.True(f.Find<MenuManager>().MainMenuCanvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_slides_wrap_both_ways_and_a_manual_move_restarts_the_wait_before_the_next_automatic_one()
    {
        var (f, page) = OpenPage();
        using var _ = f;
        Assert.Equal(MenuScene.MoreGamesCatalogue.Length, page.SlideCount);
        var strip = page.container!;

        // Back from the first slide shows the last; forward from the last shows the first.
        while (page.CurrentIndex != 0) page.ChangeSlide(1);
        page.OnManualSlide(-1);
        Assert.Equal(page.SlideCount - 1, page.CurrentIndex);
        f.Runner.RunSeconds(0.6f);
        // The strip moves left by one ButtonWidth for each slide, so with five slides the last
        // would rest at -4 widths. The 0.6 s before this lets the movement end.
        Assert.Equal(-page.ButtonWidth * (page.SlideCount - 1), strip.AnchoredPosition.X, 1f);
        page.OnManualSlide(1);
        Assert.Equal(0, page.CurrentIndex);
        f.Runner.RunSeconds(0.6f);
        Assert.Equal(0f, strip.AnchoredPosition.X, 1f);

        // 1.2 s after that manual move: no automatic move until 3 s after it.
        page.OnManualSlide(1);
        // The previous manual move was 0.6 s before this one. Had its wait not been restarted, 0.6
        // + 2.7 = 3.3 s would have passed and the index would already be 2.
        f.Runner.RunSeconds(2.7f);
        Assert.Equal(1, page.CurrentIndex);
        // 2.7 + 0.5 = 3.2 s after the manual move, so the 3 s wait is over and exactly one
        // automatic move has happened.
        f.Runner.RunSeconds(0.5f);
        Assert.Equal(2, page.CurrentIndex);

        // The slideshow was running, so the toggle stops it. The 4 s that follow are longer than
        // the wait and would otherwise show a move.
        page.ToggleSlideshow();
        f.Runner.RunSeconds(4f);
        Assert.Equal(2, page.CurrentIndex);

        // A tile opens its game's store page.
        f.Click(page.more2!);
        Assert.Equal(new[] { page.more2id! }, f.Fakes.Urls.Opened);
    }
}
