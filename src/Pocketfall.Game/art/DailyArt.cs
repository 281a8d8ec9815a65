using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// The pictures of the daily screens: the prize wheel (disc, rim with bulbs, pointer, hub, divider),
/// coin piles for the calendar's days, the glow of a ready day, the two panels' ribbons and the four
/// milestone chests, on atlas pages of their own: laid out once per host, painted when a daily
/// screen first shows them (and again if the renderer has let them go since).
/// </summary>
public sealed class DailyArt
{
    public const int DiscSize = 760, RimSize = 900, PointerWidth = 130, PointerHeight = 170, HubSize = 180;
    public const int DividerWidth = 10, DividerLength = 340, GlowWidth = 300, GlowHeight = 340, PileCount = 4;

    /// <summary>The milestone chests' looks: bronze, silver, gold and the diamond chest of the 30th claim.</summary>
    internal static readonly ChestPainter.Look[] MilestoneLooks =
    {
        new("Bronze", Palette.Bronze, Palette.BronzeDark.Shade(0.2f), Palette.Accent),
        new("Silver", Palette.SilverDark, Palette.Silver, Palette.Secondary),
        new("Golden", Palette.GoldDark, Palette.GoldLight, Palette.Danger),
        new("Diamond", Palette.DiamondDark, Palette.Diamond.Shade(0.4f), Palette.Purple),
    };

    private readonly Dictionary<string, Sprite> _sprites;

    private DailyArt(List<Texture> pages, Dictionary<string, Sprite> sprites, int wheelPieces)
    {
        _sprites = sprites;
        Pages = pages;
        WheelPieces = wheelPieces;
        CoinPiles = Enumerable.Range(1, PileCount).Select(i => sprites[$"CoinPile{i}"]).ToArray();
        MilestoneChests = Enumerable.Range(0, MilestoneLooks.Length)
            .Select(i => new ChestArt(MilestoneLooks[i].Name, sprites[$"MilestoneBody{i}"], sprites[$"MilestoneLid{i}"], sprites[$"MilestoneGlow{i}"],
                sprites[$"MilestoneIcon{i}"]))
            .ToArray();
    }

    public IReadOnlyList<Texture> Pages { get; }
    public int WheelPieces { get; }
    public Sprite WheelDisc => _sprites["WheelDisc"];
    public Sprite WheelRim => _sprites["WheelRim"];
    public Sprite WheelPointer => _sprites["WheelPointer"];
    public Sprite WheelHub => _sprites["WheelHub"];
    public Sprite WheelDivider => _sprites["WheelDivider"];
    public Sprite DayGlow => _sprites["DayGlow"];
    public Sprite RibbonDaily => _sprites["RibbonDaily"];
    public Sprite RibbonSpin => _sprites["RibbonSpin"];
    /// <summary>One to four coins, then a heap: the calendar's growing coin rewards.</summary>
    public IReadOnlyList<Sprite> CoinPiles { get; }
    public IReadOnlyList<ChestArt> MilestoneChests { get; }
    public IEnumerable<Sprite> AllSprites => _sprites.Values;

    private sealed class Holder(DailyArt art) { public DailyArt Art { get; } = art; }

    /// <summary>The host's daily art for a wheel of <paramref name="wheelPieces"/> pieces, laid out on first use.</summary>
    public static DailyArt Of(GameHost host, int wheelPieces)
    {
        if (host.Services.Get<Holder>() is { } h && h.Art.WheelPieces == wheelPieces) return h.Art;
        var holder = new Holder(Build(wheelPieces));
        host.Services.Set(holder);
        return holder.Art;
    }

    public static DailyArt Build(int wheelPieces)
    {
        int count = Math.Max(1, wheelPieces);
        var jobs = new List<ArtJob>
        {
            new() { Name = "WheelDisc", Width = DiscSize, Height = DiscSize, Draw = (c, w, h) => Disc(c, w, count), Cost = 8 },
            new() { Name = "WheelRim", Width = RimSize, Height = RimSize, Draw = (c, w, h) => Rim(c, w), Cost = 8 },
            new() { Name = "WheelPointer", Width = PointerWidth, Height = PointerHeight, PivotY = 0.8f, Draw = Pointer, Cost = 2 },
            new() { Name = "WheelHub", Width = HubSize, Height = HubSize, Draw = (c, w, h) => Hub(c, w), Cost = 2 },
            new() { Name = "WheelDivider", Width = DividerWidth, Height = DividerLength, PivotY = 0f, Draw = Divider },
            new() { Name = "DayGlow", Width = GlowWidth, Height = GlowHeight, Draw = Glow, Cost = 3 },
            new() { Name = "RibbonDaily", Width = BannerPainter.Width, Height = BannerPainter.Height, Draw = (c, w, h) => BannerPainter.Banner(c, w, h, "DAILY REWARDS", Palette.Secondary), Cost = 6 },
            new() { Name = "RibbonSpin", Width = BannerPainter.Width, Height = BannerPainter.Height, Draw = (c, w, h) => BannerPainter.Banner(c, w, h, "DAILY SPIN", Palette.Purple), Cost = 6 },
        };
        for (int i = 1; i <= PileCount; i++)
        {
            int coins = i;
            jobs.Add(new ArtJob { Name = $"CoinPile{i}", Width = IconPainter.Size, Height = IconPainter.Size, Draw = (c, w, h) => CoinPile(c, w, coins), Cost = 2 });
        }
        for (int i = 0; i < MilestoneLooks.Length; i++)
        {
            var look = MilestoneLooks[i];
            jobs.Add(new ArtJob { Name = $"MilestoneBody{i}", Width = ChestPainter.Width, Height = ChestPainter.BodyHeight, PivotY = 1f, Draw = (c, w, h) => ChestPainter.Body(c, w, h, look), Cost = 4 });
            jobs.Add(new ArtJob { Name = $"MilestoneLid{i}", Width = ChestPainter.Width, Height = ChestPainter.LidHeight, PivotY = 0f, Draw = (c, w, h) => ChestPainter.Lid(c, w, h, look), Cost = 4 });
            jobs.Add(new ArtJob { Name = $"MilestoneGlow{i}", Width = ChestPainter.GlowSize, Height = ChestPainter.GlowSize, Draw = (c, w, h) => ChestPainter.Glow(c, w, h, look), Cost = 4 });
            jobs.Add(new ArtJob { Name = $"MilestoneIcon{i}", Width = ChestPainter.IconSize, Height = ChestPainter.IconSize, Draw = (c, w, h) => ChestPainter.Icon(c, w, h, look), Cost = 4 });
        }
        var (pages, own, sprites) = AtlasBuilder.BuildOnDemand(jobs);
        pages.AddRange(own);
        return new DailyArt(pages, sprites, count);
    }

    // ---- painters -------------------------------------------------------------------------------

    private static readonly Color[] WedgeColors = { Palette.Danger, Palette.Secondary, Palette.Purple, Palette.Teal, Palette.AccentDark, Palette.Primary.Shade(-0.1f) };

    /// <summary>
    /// The wheel's face: one wedge per piece, piece 0 centred at the top and the rest clockwise, each
    /// turned by the whole-degree piece angle the wheel uses, so wedges and pieces line up.
    /// </summary>
    private static void Disc(SKCanvas c, float s, int count)
    {
        float cx = s / 2, cy = s / 2, r = s / 2 - 2;
        float angle = 360 / count;
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (int i = 0; i < count; i++)
        {
            // Four colours round the wheel; a last wedge that would touch its twin takes a fifth.
            var color = i == count - 1 && i % 4 == 0 && i > 0 ? WedgeColors[4] : WedgeColors[i % 4];
            float start = -90 + i * angle - angle / 2;
            using var seg = Path(b => { b.MoveTo(cx, cy); b.ArcTo(box, start, angle, false); b.Close(); });
            using var f = Fill(SKColors.White);
            f.Shader = Radial(cx, cy, r, new[] { color.Shade(0.35f).Sk(), color.Sk(), color.Shade(-0.25f).Sk() }, new[] { 0f, 0.7f, 1f });
            c.DrawPath(seg, f);
        }
        // A soft inner ring and a light from the top left.
        using var inner = Stroke(SKColors.White.WithAlpha(40), s * 0.012f);
        c.DrawCircle(cx, cy, r * 0.62f, inner);
        using var disc = Circle(cx, cy, r);
        Gloss(c, disc, 0.18f);
    }

    /// <summary>The gold rim round the wheel, with bulbs; transparent inside.</summary>
    private static void Rim(SKCanvas c, float s)
    {
        float cx = s / 2, cy = s / 2;
        float outer = s / 2 - 10, inner = outer * (DiscSize / 2f - 8) / (RimSize / 2f - 10);
        using var ring = Path(b =>
        {
            b.AddCircle(cx, cy, outer, SKPathDirection.Clockwise);
            b.AddCircle(cx, cy, inner, SKPathDirection.CounterClockwise);
        });
        DropShadow(c, ring, s * 0.6f);
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Vertical(cy - outer, cy + outer, new[] { Palette.GoldLight.Sk(), Palette.Gold.Sk(), Palette.GoldDark.Sk() }, new[] { 0f, 0.5f, 1f });
            c.DrawPath(ring, p);
        }
        using var edge = Stroke(Palette.GoldDark.Shade(-0.45f).Sk(), s * 0.008f);
        c.DrawCircle(cx, cy, outer, edge);
        c.DrawCircle(cx, cy, inner, edge);
        float mid = (outer + inner) / 2, bulb = (outer - inner) * 0.26f;
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2 / 24;
            float x = cx + mid * MathF.Cos(a), y = cy + mid * MathF.Sin(a);
            var lit = i % 2 == 0 ? Palette.Cream : Palette.GoldLight;
            using var halo = Fill(lit.Sk(0.35f));
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, bulb * 0.6f);
            c.DrawCircle(x, y, bulb * 1.5f, halo);
            using var b = Fill(SKColors.White);
            b.Shader = Radial(x - bulb * 0.3f, y - bulb * 0.3f, bulb * 1.2f, new[] { SKColors.White, lit.Sk(), Palette.AccentDark.Sk() });
            c.DrawCircle(x, y, bulb, b);
        }
    }

    /// <summary>The pointer at the top of the wheel, its tip down.</summary>
    private static void Pointer(SKCanvas c, int w, int h)
    {
        float cx = w / 2f;
        using var shape = Path(b =>
        {
            b.MoveTo(cx, h - 6);
            b.CubicTo(cx - w * 0.18f, h * 0.62f, 8, h * 0.42f, 8, h * 0.3f);
            b.ArcTo(new SKRect(8, 6, w - 8, w - 10), 180, 180, false);
            b.CubicTo(w - 8, h * 0.42f, cx + w * 0.18f, h * 0.62f, cx, h - 6);
            b.Close();
        });
        Badge(c, shape, Palette.Danger, w, outline: Palette.DangerDark.Shade(-0.3f));
        using var gem = Circle(cx, w * 0.42f, w * 0.16f);
        Badge(c, gem, Palette.Gold, w * 0.5f, shadow: false);
    }

    private static void Hub(SKCanvas c, float s)
    {
        float cx = s / 2, cy = s / 2;
        using var disc = Circle(cx, cy, s * 0.44f);
        Badge(c, disc, Palette.Gold, s, outline: Palette.GoldDark.Shade(-0.4f));
        using var star = SoftStar(cx, cy + s * 0.02f, s * 0.26f, s * 0.12f, s * 0.02f);
        using var face = Fill(Palette.Cream.Sk());
        c.DrawPath(star, face);
    }

    private static void Divider(SKCanvas c, int w, int h)
    {
        using var p = Fill(SKColors.White);
        p.Shader = Vertical(0, h, Palette.GoldDark.Sk(), Palette.GoldLight.Sk());
        c.DrawRoundRect(new SKRect(1, 0, w - 1, h), w / 2f, w / 2f, p);
    }

    /// <summary>The glow round a ready day: a soft gold halo shaped like the day's card.</summary>
    private static void Glow(SKCanvas c, int w, int h)
    {
        using var outer = Fill(Palette.Accent.Sk(0.85f));
        outer.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
        using var frame = Path(b =>
        {
            b.AddRoundRect(new SKRect(18, 18, w - 18, h - 18), 30, 30, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(34, 34, w - 34, h - 34), 22, 22, SKPathDirection.CounterClockwise);
        });
        c.DrawPath(frame, outer);
        using var line = Stroke(Palette.GoldLight.Sk(), 6);
        c.DrawRoundRect(new SKRect(28, 28, w - 28, h - 28), 24, 24, line);
    }

    /// <summary>A pile of <paramref name="coins"/> coins (four or more: a heap of them).</summary>
    private static void CoinPile(SKCanvas c, float s, int coins)
    {
        (float x, float y, float size)[] layout = coins switch
        {
            1 => new[] { (0.14f, 0.14f, 0.72f) },
            2 => new[] { (0.04f, 0.22f, 0.6f), (0.36f, 0.16f, 0.6f) },
            3 => new[] { (0.02f, 0.3f, 0.54f), (0.44f, 0.3f, 0.54f), (0.22f, 0.06f, 0.56f) },
            _ => new[] { (0.0f, 0.4f, 0.5f), (0.5f, 0.4f, 0.5f), (0.25f, 0.38f, 0.5f), (0.12f, 0.14f, 0.5f), (0.38f, 0.12f, 0.5f) },
        };
        foreach (var (x, y, size) in layout)
        {
            c.Save();
            c.Translate(x * s, y * s);
            IconPainter.Coin(c, size * s);
            c.Restore();
        }
    }
}
