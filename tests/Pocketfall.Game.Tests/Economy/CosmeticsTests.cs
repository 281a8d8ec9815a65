/*
 * Checks that the cover and background ids in the player's store decide which sprites a match and
 * the tutorial show, and that the shop catalog matches the drawn art. The two scene tests write
 * the ids, load a scene in a headless runner, step it once, and then compare sprites by reference
 * with those of the runner's own art set. The catalog test loads no scene: it checks counts and
 * prices, then compares sprites pixel by pixel through MeanDifference.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Economy;

public sealed class CosmeticsTests
{
    /// <summary>
    /// Both ids go into the store before the scene loads, so they are in place whenever the scene
    /// reads them. The caller owns the returned runner and must dispose it.
    /// </summary>
    private static HeadlessRunner Match(int cover, int background)
    {
        var runner = new HeadlessRunner();
        runner.Host.Store.SetInt(PlayerDataKeys.SelectedCardCover, cover);
        runner.Host.Store.SetInt(PlayerDataKeys.SelectedBackgroundCover, background);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions()));
        runner.Step();
        return runner;
    }

    [Theory]
    [InlineData(3, 2, 3, 2)]
    [InlineData(7, 5, 7, 5)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(99, -1, 0, 0)] // no picture for either: item 0 shows, with a warning each
    [InlineData(-3, 6, 0, 0)]
    public void The_match_puts_the_chosen_cover_on_the_striker_and_its_ui_and_the_chosen_board_on_the_table(int cover, int background,
        int shownCover, int shownBoard)
    {
        using var runner = Match(cover, background);
        var art = GameAssets.Art(runner.Host);
        var scene = runner.Scene;
        Assert.Same(art.StrikerCovers[shownCover], scene.FindObject("Striker")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(art.Boards[shownBoard], scene.FindObject("Board")!.Find("Surface")!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(art.Backdrops[shownBoard], scene.FindObject("Board")!.Find("Backdrop")!.GetComponent<SpriteRenderer>()!.Sprite);
        var custom = scene.Find<CustomElements>()!;
        Assert.Same(art.StrikerCovers[shownCover], custom.StrikerUI!.Sprite);
        Assert.NotNull(custom.StrikerUI.RectTransform);
        Assert.Same(art.StrikerCovers[shownCover], Assert.Single(custom.moreStrikerUI).Sprite);
        // A warning is due exactly when the shown id differs from the stored one: 99 falls back to
        // 0 and must log, while a stored 0 shows 0 and must stay silent.
        Assert.Equal(cover != shownCover, runner.Logged($"No picture for the selected card cover {cover}; showing card cover 0", LogLevel.Warning));
        Assert.Equal(background != shownBoard, runner.Logged($"No picture for the selected background {background}; showing background 0", LogLevel.Warning));
    }

    [Fact]
    public void The_tutorial_pages_show_the_chosen_board_and_striker()
    {
        using var runner = new HeadlessRunner();
        runner.Host.Store.SetInt(PlayerDataKeys.SelectedCardCover, 6);
        runner.Host.Store.SetInt(PlayerDataKeys.SelectedBackgroundCover, 3);
        runner.Load(3, TutorialScene.Name, TutorialScene.Build);
        runner.Step();
        var art = GameAssets.Art(runner.Host);
        // Inactive objects are searched too, so that pages not on display are checked as well.
        var images = runner.Scene.FindAll<Image>(includeInactive: true);
        Assert.Contains(images, i => i.Sprite == art.Boards[3]);
        Assert.Contains(images, i => i.Sprite == art.StrikerCovers[6]);
        // One right picture is not enough: a single page still showing art.Board or art.Striker
        // fails the test.
        Assert.DoesNotContain(images, i => i.Sprite == art.Board || i.Sprite == art.Striker);
    }

    [Fact]
    public void Every_shop_id_has_a_picture_of_its_own_and_the_prices_climb_from_a_free_item_0()
    {
        using var runner = new HeadlessRunner();
        var art = GameAssets.Art(runner.Host);
        Assert.Equal(GameArt.StrikerCoverCount, ShopCatalog.Covers.Length);
        Assert.Equal(GameArt.BackdropCount, ShopCatalog.Backgrounds.Length);
        Assert.Equal(GameArt.StrikerCoverCount, art.StrikerCovers.Count);
        Assert.Equal(GameArt.BackdropCount, art.Boards.Count);
        // The chest's cover is used as an index into the covers, so it has to lie between 0 and
        // the count minus one.
        Assert.InRange(ChestTrackContents.RoyalStrikerCover, 0, GameArt.StrikerCoverCount - 1);
        foreach (var prices in new[] { ShopCatalog.Covers.Select(c => c.Price).ToArray(), ShopCatalog.Backgrounds.Select(c => c.Price).ToArray() })
        {
            Assert.Equal(0, prices[0]);
            // The climb is strict, so two neighbours with the same price fail as well.
            for (int i = 1; i < prices.Length; i++) Assert.True(prices[i] > prices[i - 1], $"price {i} climbs");
        }

        // No two pictures of a kind look alike (a design that fell back to another would).
        foreach (var sprites in new[] { art.StrikerCovers, art.Boards, art.BoardThumbs })
            for (int a = 0; a < sprites.Count; a++)
                for (int b = a + 1; b < sprites.Count; b++)
                    Assert.True(MeanDifference(sprites[a], sprites[b]) > 8f, $"{sprites[a].Name} and {sprites[b].Name} differ");
    }

    /// <summary>Mean absolute difference of the colour channels, 0..255, over a grid of points of two same-sized sprites.</summary>
    private static float MeanDifference(Sprite a, Sprite b)
    {
        Assert.Equal(a.Width, b.Width);
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                // A sprite is a rectangle inside a larger texture with four values per pixel. For
                // a sprite at X 10, Y 2 in a texture 100 wide, the point x 4, y 0 starts at (2 *
                // 100 + 10 + 4) * 4 = 856.
                int ia = ((a.Y + y) * a.Texture.Width + a.X + x) * 4, ib = ((b.Y + y) * b.Texture.Width + b.X + x) * 4;
                // Only the first three channels count; a difference in alpha alone adds nothing.
                for (int k = 0; k < 3; k++) sum += Math.Abs(a.Texture.Pixels[ia + k] - b.Texture.Pixels[ib + k]);
                // Each point adds three samples, which keeps the mean within 0..255.
                n += 3;
            }
        return (float)(sum / n);
    }
}
