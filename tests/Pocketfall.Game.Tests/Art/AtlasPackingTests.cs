/*
 * Tests how AtlasBuilder arranges pictures on pages and when those pages hold pixels. The packing
 * tests look only at the positions that BuildOnDemand returns, so they need no painting. The
 * painting tests compare a page built at once with one painted when its pixels are read, then
 * follow the menu's sheets through a real scene change. Job supplies simple pictures, and
 * Eventually waits for background work.
 */
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Tests.Shell;
using Pocketfall.Game.Widgets;
using SkiaSharp;

namespace Pocketfall.Game.Tests.Art;

/// <summary>Atlas pages: how pictures are packed, and pages painted now or on demand.</summary>
public sealed class AtlasPackingTests
{
    /// <summary>
    /// A disc centred in the picture and as wide as its shorter side; coral unless a colour is
    /// given.
    /// </summary>
    private static ArtJob Job(string name, int w, int h, SKColor? color = null) => new()
    {
        Name = name, Width = w, Height = h,
        Draw = (c, width, height) =>
        {
            using var paint = new SKPaint { Color = color ?? SKColors.Coral, IsAntialias = true };
            c.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 2f, paint);
        },
    };

    [Theory]
    [InlineData(1, 300, 8, 260)]     // many small pictures of every shape
    [InlineData(2, 120, 40, 900)]    // fewer, up to a quarter of a page across
    [InlineData(3, 30, 1200, 1700)]  // large ones: several pages
    public void Pictures_land_inside_their_page_apart_from_each_other(int seed, int count, int min, int max)
    {
        // A fixed seed gives the same sizes on each run of a case; max itself is never drawn, as
        // Next excludes it.
        var random = new Random(seed);
        var jobs = Enumerable.Range(0, count).Select(i => Job($"p{i}", random.Next(min, max), random.Next(min, max))).ToList();
        var (pages, _, sprites) = AtlasBuilder.BuildOnDemand(jobs);

        Assert.Equal(count, sprites.Count);
        Assert.All(pages, p => Assert.False(p.IsPainted)); // laid out only: nothing drawn yet
        foreach (var page in pages)
        {
            var on = sprites.Values.Where(s => s.Texture == page).ToList();
            Assert.NotEmpty(on);
            Assert.True(page.Height <= AtlasBuilder.PageSize, $"{page.Name} is {page.Height} rows");
            foreach (var s in on)
                Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= page.Width && s.Y + s.Height <= page.Height, $"{s.Name} leaves {page.Name}");
            // Two pixels between neighbours, so filtering at an edge never reads the next picture.
            for (int i = 0; i < on.Count; i++)
                for (int k = i + 1; k < on.Count; k++)
                {
                    var (a, b) = (on[i], on[k]);
                    // A gap of two pixels along either axis is enough. With a ending at x = 10, b
                    // may start at 12 but not at 11, unless they are apart vertically.
                    bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                    Assert.True(apart, $"{a.Name} and {b.Name} touch on {page.Name}");
                }
        }
        // Only the third case has to spill onto a second page.
        if (seed == 3) Assert.True(pages.Count > 1);
    }

    [Fact]
    public void Short_pictures_fill_the_room_beside_tall_ones_instead_of_new_rows()
    {
        // One tall picture and 39 columns of two short ones beside it: a page 1000 rows tall.
        var jobs = new List<ArtJob> { Job("tall", 98, 998) };
        // With two spare pixels each, two short pictures stack to 2 * (498 + 2) = 1000 rows, the
        // same as the tall one's 998 + 2. The 40 columns take 40 * 100 = 4000 pixels across.
        for (int i = 0; i < 78; i++) jobs.Add(Job($"short{i}", 98, 498));
        var (pages, _, _) = AtlasBuilder.BuildOnDemand(jobs);
        Assert.Equal(1000, Assert.Single(pages).Height);
    }

    [Fact]
    public void A_page_painted_on_demand_matches_one_painted_at_once_and_paints_again_after_letting_go()
    {
        // A function rather than a list, so each build gets jobs of its own.
        List<ArtJob> Jobs() => [Job("a", 60, 40, SKColors.Gold), Job("b", 33, 90, SKColors.Teal), Job("c", 120, 20)];
        var now = Assert.Single(AtlasBuilder.Build(Jobs()).Pages);
        var later = Assert.Single(AtlasBuilder.BuildOnDemand(Jobs()).Pages);

        Assert.True(now.IsPainted);
        // Must come before the comparison below, since reading Pixels is what paints the page.
        Assert.False(later.IsPainted);
        Assert.Equal(now.Pixels, later.Pixels);
        later.ReleasePixels();
        Assert.False(later.IsPainted);
        // Reading after the release has to paint the page afresh, with the same result.
        Assert.Equal(now.Pixels, later.Pixels);
    }

    [Fact]
    public void The_menu_paints_its_seldom_shown_sheets_ahead_and_lets_them_go_when_it_ends()
    {
        using var f = new ShellFixture();
        f.LoadMenu();
        var ahead = f.Scene.Find<PaintAhead>();
        Assert.NotNull(ahead);
        // Painting runs on a worker, so the test waits for it to end before looking at the pages.
        // Completed does not mean succeeded; the checks below show that the pages really were
        // painted.
        Assert.True(Eventually(() => ahead.Painting.IsCompleted));
        var daily = DailyArt.Of(f.Host, DailyContent.WheelPieceCount);
        Assert.All(daily.Pages, p => Assert.True(p.IsPainted));
        Assert.True(RetentionArt.Of(f.Host).Sheet.IsPainted);

        f.LoadProgression();
        // Uses the pages fetched while the menu was up, so it watches those very objects lose
        // their pixels once the next scene loads.
        Assert.True(Eventually(() => !daily.Pages.Any(p => p.IsPainted)));
        Assert.False(RetentionArt.Of(f.Host).Sheet.IsPainted);
    }

    /// <summary>Waits up to 30 s for something a worker does (the host stays on this thread).</summary>
    private static bool Eventually(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Asks once more after the deadline, so a result that arrives during the last sleep still
        // counts. A timeout returns false and leaves the failure to the caller's assert.
        return done();
    }
}
