/*
 * Draws trophy and mission pictures straight onto the caller's canvas, with each measure taken as
 * a fraction of the picture size s, so one drawing serves any resolution. An entry of Trophies is
 * the look that Trophy takes, while an entry of MissionBadges carries the emblem and colour for
 * Mission. Trophy and Locked share Rosette and Banner, and Trophy and Mission share DrawEmblem,
 * which picks the shape by enum value. Nothing is remembered between calls; what matters is the
 * order inside a method, because later shapes cover earlier ones.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;
using static Pocketfall.Game.Art.ArtKit;

namespace Pocketfall.Game.Art;

/// <summary>
/// Trophy medallions and mission badges. A trophy is a notched metal rosette (bronze, silver, gold
/// or diamond by difficulty) with ribbon tails, a coloured field and an emblem for what it counts,
/// and a caption banner with its number; the locked picture is a grey rosette with a question mark.
/// Mission badges are rounded squares with the emblem of their statistic.
/// </summary>
internal static class TrophyPainter
{
    public const int TrophySize = 192;

    /// <summary>
    /// A value added here also needs a case in DrawEmblem. That switch has no default, so without
    /// one the medal or badge would come out with an empty middle and no error.
    /// </summary>
    public enum Emblem { Cup, Clock, Piece, Queen, Star, Coins, Lightning, Crown, Laurel }

    public enum Tier { Bronze, Silver, Gold, Diamond }

    /// <summary>
    /// Field colours the medal's face, the ribbon tails and the banner, so one choice ties the
    /// picture together. Caption must not be null, as Banner reads its length; an empty one gives a
    /// bare banner.
    /// </summary>
    public sealed record TrophyLook(string Name, Emblem Emblem, Tier Tier, Color Field, string Caption);

    /// <summary>
    /// Captions are hand-written display text, drawn as they stand and not worked out from any goal
    /// value, so a changed goal needs its caption changed here too. The readonly keyword protects
    /// the array reference, not its elements.
    /// </summary>
    public static readonly TrophyLook[] Trophies =
    {
        new("TrophyFirstVictory", Emblem.Cup, Tier.Bronze, Palette.Primary, "1"),
        new("TrophyHatTrick", Emblem.Cup, Tier.Silver, Palette.Primary, "3"),
        new("TrophyChampion", Emblem.Crown, Tier.Gold, Palette.Primary, "10"),
        new("TrophyBeatTheClock", Emblem.Clock, Tier.Bronze, Palette.Secondary, "30s"),
        new("TrophySpeedDemon", Emblem.Clock, Tier.Silver, Palette.Secondary, "60s"),
        new("TrophyLightning", Emblem.Lightning, Tier.Gold, Palette.Secondary, "90s"),
        new("TrophyPieceHunter", Emblem.Piece, Tier.Bronze, Palette.Teal, "25"),
        new("TrophyPieceHoarder", Emblem.Piece, Tier.Silver, Palette.Teal, "250"),
        new("TrophyPieceLegend", Emblem.Piece, Tier.Diamond, Palette.Teal, "1K"),
        new("TrophyQueenTaker", Emblem.Queen, Tier.Bronze, Palette.Danger, "1"),
        new("TrophyRoyalGuard", Emblem.Queen, Tier.Gold, Palette.Danger, "25"),
        new("TrophyBigScore", Emblem.Star, Tier.Silver, Palette.Purple, "1.2K"),
        new("TrophyScoreStorm", Emblem.Star, Tier.Gold, Palette.Purple, "2K"),
        new("TrophyPerfectGame", Emblem.Laurel, Tier.Diamond, Palette.Purple, "2.5K"),
        new("TrophyPointBanker", Emblem.Coins, Tier.Silver, Palette.AccentDark, "10K"),
        new("TrophyPointTycoon", Emblem.Coins, Tier.Diamond, Palette.AccentDark, "100K"),
        new("TrophyVeteran", Emblem.Laurel, Tier.Gold, Palette.Wood, "50K"),
    };

    /// <summary>
    /// Kept out of Trophies because Locked takes no look: its colours and its padlock are fixed in
    /// the method.
    /// </summary>
    public const string LockedName = "TrophyLocked";

    /// <summary>Mission badges by statistic.</summary>
    public static readonly (string Name, Emblem Emblem, Color Color)[] MissionBadges =
    {
        ("MissionScore", Emblem.Star, Palette.Purple),
        ("MissionWins", Emblem.Cup, Palette.Primary),
        ("MissionRed", Emblem.Queen, Palette.Danger),
        ("MissionPieces", Emblem.Piece, Palette.Teal),
    };

    /// <summary>
    /// Diamond is served by the default arm, so a new tier would silently get the diamond colours
    /// until it has an arm of its own.
    /// </summary>
    private static (Color metal, Color dark) Metal(Tier tier) => tier switch
    {
        Tier.Bronze => (Palette.Bronze, Palette.BronzeDark),
        Tier.Silver => (Palette.Silver, Palette.SilverDark),
        Tier.Gold => (Palette.Gold, Palette.GoldDark),
        _ => (Palette.Diamond, Palette.DiamondDark),
    };

    public static void Trophy(SKCanvas c, float s, TrophyLook look)
    {
        var (metal, dark) = Metal(look.Tier);
        // The rosette goes first because its opaque face would cover the emblem, and the banner
        // goes after it because it crosses the lower rim: the rim reaches down to 0.83s and the
        // banner starts at 0.72s.
        Rosette(c, s, metal, dark, look.Field);
        // The centre must match the one in Rosette. With r at 0.22s the emblem stays inside the
        // face of radius 0.27s and ends at 0.65s, clear of the banner's top edge.
        float cx = s / 2, cy = s * 0.43f, r = s * 0.22f;
        DrawEmblem(c, look.Emblem, cx, cy, r, s);
        Banner(c, s, look.Caption, look.Field, dark);
        // Only the two upper tiers sparkle. A new tier has to be named here to get the same.
        if (look.Tier == Tier.Diamond || look.Tier == Tier.Gold)
        {
            IconPainter.Sparkle(c, s * 0.2f, s * 0.18f, s * 0.06f);
            IconPainter.Sparkle(c, s * 0.82f, s * 0.3f, s * 0.04f);
        }
    }

    public static void Locked(SKCanvas c, float s)
    {
        var metal = Palette.TextMuted;
        Rosette(c, s, metal, metal.Shade(-0.45f), Palette.Ink);
        IconPainter.OutlinedText(c, "?", s / 2, s * 0.43f, s * 0.3f, s * 0.4f, Palette.TextMuted.Shade(0.3f), Palette.Night, s);
        // The empty caption leaves the plate blank, which makes room for the padlock.
        Banner(c, s, "", Palette.PanelDark, Palette.Night);
        // A small padlock on the banner.
        float lx = s / 2, ly = s * 0.8f;
        using var shackle = Stroke(Palette.Silver.Sk(), s * 0.025f, SKStrokeCap.Butt);
        // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 draws the
        // upper half of the oval. Its ends fall at the oval's middle, ly - 0.045s, which is
        // exactly the top edge of the lock's body.
        c.DrawArc(new SKRect(lx - s * 0.04f, ly - s * 0.085f, lx + s * 0.04f, ly - s * 0.005f), 180, 180, false, shackle);
        using var body = RoundRect(lx - s * 0.06f, ly - s * 0.045f, s * 0.12f, s * 0.085f, s * 0.018f);
        Badge(c, body, Palette.Silver, s * 0.5f, shadow: false, gloss: false);
    }

    public static void Mission(SKCanvas c, float s, Emblem emblem, Color color)
    {
        using var plate = RoundRect(s * 0.08f, s * 0.08f, s * 0.84f, s * 0.84f, s * 0.2f);
        Badge(c, plate, color, s);
        using var inner = Fill(color.Shade(-0.3f).Sk(0.55f));
        // The darkened disc sets the emblem off from a plate of similar colour. Its radius of 0.3s
        // leaves a margin of 0.05s round the emblem's 0.25s.
        c.DrawCircle(s / 2, s / 2, s * 0.3f, inner);
        DrawEmblem(c, emblem, s / 2, s / 2, s * 0.25f, s);
    }

    // ---- parts --------------------------------------------------------------------------------

    private static void Rosette(SKCanvas c, float s, Color metal, Color dark, Color field)
    {
        // Set above the middle to leave room below: the rim spans 0.03s to 0.83s in height, and
        // the ribbon tails hang down to 0.97s.
        float cx = s / 2, cy = s * 0.43f;
        // Ribbon tails behind the medal.
        using var tailL = Polygon(new(s * 0.3f, s * 0.6f), new(s * 0.46f, s * 0.66f), new(s * 0.38f, s * 0.97f), new(s * 0.3f, s * 0.9f), new(s * 0.22f, s * 0.95f));
        using var tailR = Polygon(new(s * 0.54f, s * 0.66f), new(s * 0.7f, s * 0.6f), new(s * 0.78f, s * 0.95f), new(s * 0.7f, s * 0.9f), new(s * 0.62f, s * 0.97f));
        Badge(c, tailL, field.Shade(-0.1f), s, gloss: false);
        Badge(c, tailR, field.Shade(-0.1f), s, gloss: false);

        // The medal is built from stacked discs, largest first, and each smaller one leaves a band
        // of the one below showing. Ring 0.32s and face 0.27s leave a band of 0.05s, about 10
        // pixels at a size of 192.
        using var rim = Star(cx, cy, s * 0.4f, s * 0.36f, 18, -90);
        Badge(c, rim, metal, s, outline: dark.Shade(-0.3f));
        using var ring = Circle(cx, cy, s * 0.32f);
        Badge(c, ring, metal.Shade(-0.15f), s, shadow: false, gloss: false, outline: dark.Shade(-0.2f));
        using var face = Circle(cx, cy, s * 0.27f);
        using (var p = Fill(SKColors.White))
        {
            // The shader supplies the colours, and the opaque white paint leaves them at full
            // strength. The gradient's centre is raised by 0.08s so that the face looks lit from
            // above.
            p.Shader = Radial(cx, cy - s * 0.08f, s * 0.34f, new[] { field.Shade(0.35f).Sk(), field.Sk(), field.Shade(-0.35f).Sk() });
            c.DrawPath(face, p);
        }
        // Stroked after the fill, since the line straddles the path and its inner half would
        // otherwise be painted over.
        using var faceEdge = Stroke(dark.Shade(-0.3f).Sk(), StrokeFor(s) * 0.8f);
        c.DrawPath(face, faceEdge);
    }

    private static void Banner(SKCanvas c, float s, string caption, Color field, Color dark)
    {
        // The outline runs clockwise from the top left. The points at 0.8s and 0.2s, half way
        // down, cut a notch 0.04s deep into each end, as on a folded ribbon.
        using var banner = Path(b =>
        {
            b.MoveTo(s * 0.16f, s * 0.72f);
            b.LineTo(s * 0.84f, s * 0.72f);
            b.LineTo(s * 0.8f, s * 0.8f);
            b.LineTo(s * 0.84f, s * 0.88f);
            b.LineTo(s * 0.16f, s * 0.88f);
            b.LineTo(s * 0.2f, s * 0.8f);
            b.Close();
        });
        Badge(c, banner, field.Shade(0.05f), s, outline: dark.Shade(-0.35f));
        if (caption.Length > 0)
            IconPainter.OutlinedText(c, caption, s / 2, s * 0.8f, s * 0.11f, s * 0.52f, Palette.TextLight, dark.Shade(-0.45f), s);
    }

    /// <summary>
    /// Here r is the emblem's reach from its centre, while s stays the size of the whole picture
    /// and is handed on to Badge. Passing r for both would change what Badge is given to work with.
    /// </summary>
    private static void DrawEmblem(SKCanvas c, Emblem emblem, float cx, float cy, float r, float s)
    {
        switch (emblem)
        {
            case Emblem.Cup: Cup(c, cx, cy, r, s); break;
            case Emblem.Clock: ClockEmblem(c, cx, cy, r, s); break;
            case Emblem.Piece: PieceEmblem(c, cx, cy, r, s); break;
            case Emblem.Queen: QueenEmblem(c, cx, cy, r, s); break;
            case Emblem.Star:
            {
                using var star = SoftStar(cx, cy + r * 0.05f, r * 0.95f, r * 0.45f, r * 0.08f);
                Badge(c, star, Palette.Gold, s * 0.8f, outline: Palette.GoldDark.Shade(-0.4f));
                break;
            }
            case Emblem.Coins: CoinsEmblem(c, cx, cy, r, s); break;
            case Emblem.Lightning:
            {
                // A zigzag of six corners that fills the full height, from cy - r at the tip to cy
                // + r at the bottom.
                using var bolt = Polygon(new(cx + r * 0.2f, cy - r), new(cx - r * 0.55f, cy + r * 0.12f), new(cx - r * 0.02f, cy + r * 0.12f),
                    new(cx - r * 0.25f, cy + r), new(cx + r * 0.6f, cy - r * 0.18f), new(cx + r * 0.06f, cy - r * 0.18f));
                Badge(c, bolt, Palette.Accent, s * 0.8f, outline: Palette.AccentDark.Shade(-0.4f));
                break;
            }
            case Emblem.Crown: CrownEmblem(c, cx, cy, r, s); break;
            case Emblem.Laurel: LaurelEmblem(c, cx, cy, r, s); break;
        }
    }

    private static void Cup(SKCanvas c, float cx, float cy, float r, float s)
    {
        using var cup = Path(b =>
        {
            b.MoveTo(cx - r * 0.62f, cy - r * 0.8f);
            b.LineTo(cx + r * 0.62f, cy - r * 0.8f);
            // The two curves are mirror images that meet at the bowl's bottom, with control points
            // in reverse order. Change both together or the bowl turns lopsided.
            b.CubicTo(cx + r * 0.62f, cy - r * 0.05f, cx + r * 0.35f, cy + r * 0.3f, cx, cy + r * 0.34f);
            b.CubicTo(cx - r * 0.35f, cy + r * 0.3f, cx - r * 0.62f, cy - r * 0.05f, cx - r * 0.62f, cy - r * 0.8f);
            b.Close();
        });
        using var handles = Stroke(Palette.GoldDark.Sk(), r * 0.16f);
        // Starting at 90 the sweep runs from the bottom over the left side to the top, giving the
        // left handle; starting at 270 gives the right one.
        c.DrawArc(new SKRect(cx - r * 0.95f, cy - r * 0.7f, cx - r * 0.35f, cy - r * 0.05f), 90, 180, false, handles);
        c.DrawArc(new SKRect(cx + r * 0.35f, cy - r * 0.7f, cx + r * 0.95f, cy - r * 0.05f), 270, 180, false, handles);
        Badge(c, cup, Palette.Gold, s * 0.8f, outline: Palette.GoldDark.Shade(-0.4f));
        // Starts at 0.3r, a little above the bowl's bottom at 0.34r, so that no gap shows between
        // them. The foot then begins at 0.62r, where the stem ends.
        using var stem = Polygon(new(cx - r * 0.12f, cy + r * 0.3f), new(cx + r * 0.12f, cy + r * 0.3f), new(cx + r * 0.2f, cy + r * 0.62f), new(cx - r * 0.2f, cy + r * 0.62f));
        Badge(c, stem, Palette.Gold, s * 0.6f, shadow: false, gloss: false, outline: Palette.GoldDark.Shade(-0.4f));
        using var foot = RoundRect(cx - r * 0.5f, cy + r * 0.62f, r, r * 0.3f, r * 0.08f);
        Badge(c, foot, Palette.Wood, s * 0.6f, shadow: false, outline: Palette.WoodDark.Shade(-0.4f));
    }

    private static void ClockEmblem(SKCanvas c, float cx, float cy, float r, float s)
    {
        using var ring = Circle(cx, cy, r * 0.9f);
        Badge(c, ring, Palette.Cream, s * 0.8f, outline: Palette.Ink);
        using var ticks = Stroke(Palette.Ink.Sk(0.7f), r * 0.08f);
        // Counts in hours, and the step of 3 gives four quarter marks. For i = 3 the angle is a
        // right angle, and as y grows downwards that mark lies below the centre, from 0.62r to
        // 0.76r.
        for (int i = 0; i < 12; i += 3)
        {
            float a = i * MathF.PI / 6;
            c.DrawLine(cx + r * 0.62f * MathF.Cos(a), cy + r * 0.62f * MathF.Sin(a), cx + r * 0.76f * MathF.Cos(a), cy + r * 0.76f * MathF.Sin(a), ticks);
        }
        using var hands = Stroke(Palette.Ink.Sk(), r * 0.12f);
        c.DrawLine(cx, cy, cx, cy - r * 0.55f, hands);
        c.DrawLine(cx, cy, cx + r * 0.42f, cy + r * 0.15f, hands);
        using var pin = Fill(Palette.Danger.Sk());
        // Drawn last to cover the joint where the two hands meet.
        c.DrawCircle(cx, cy, r * 0.1f, pin);
    }

    private static void PieceEmblem(SKCanvas c, float cx, float cy, float r, float s)
    {
        // A small stack: a black piece behind a white one.
        Disc(c, cx + r * 0.3f, cy - r * 0.22f, r * 0.58f, Palette.PieceBlack, Palette.PieceBlackRing, s);
        // Must follow the black piece: the centres are about 0.61r apart, far less than the two
        // radii together, so the later disc hides part of the earlier one.
        Disc(c, cx - r * 0.18f, cy + r * 0.16f, r * 0.62f, Palette.PieceWhite, Palette.PieceWhiteRing, s);
    }

    private static void QueenEmblem(SKCanvas c, float cx, float cy, float r, float s)
    {
        Disc(c, cx, cy + r * 0.18f, r * 0.7f, Palette.PieceRed, Palette.PieceRedRing, s);
        // The crown's base lies at about cy - 0.4r and the disc's top at cy - 0.52r, so the crown
        // sits on the piece instead of floating above it.
        SmallCrown(c, cx, cy - r * 0.62f, r * 0.5f, s);
    }

    /// <summary>
    /// Here r is the disc's own radius, already scaled by the caller, and not the emblem's.
    /// </summary>
    private static void Disc(SKCanvas c, float x, float y, float r, Color face, Color ring, float s)
    {
        using var disc = Circle(x, y, r);
        Badge(c, disc, face, s * 0.7f, outline: face.Shade(-0.55f));
        using var line = Stroke(ring.Sk(), r * 0.12f);
        c.DrawCircle(x, y, r * 0.62f, line);
    }

    /// <summary>
    /// Note that w is half the width: the crown spans cx - w to cx + w.
    /// </summary>
    private static void SmallCrown(SKCanvas c, float cx, float cy, float w, float s)
    {
        using var crown = Polygon(new(cx - w, cy + w * 0.45f), new(cx - w, cy - w * 0.35f), new(cx - w * 0.5f, cy + w * 0.05f), new(cx, cy - w * 0.6f),
            new(cx + w * 0.5f, cy + w * 0.05f), new(cx + w, cy - w * 0.35f), new(cx + w, cy + w * 0.45f));
        Badge(c, crown, Palette.Gold, s * 0.6f, shadow: false, outline: Palette.GoldDark.Shade(-0.4f));
    }

    private static void CoinsEmblem(SKCanvas c, float cx, float cy, float r, float s)
    {
        for (int i = 0; i < 3; i++)
        {
            // The coins sit at +0.55r, +0.23r and -0.09r, drawn from the bottom up so that each
            // overlaps the one below. The step of 0.32r is less than a coin's height of 0.48r,
            // which keeps the stack closed. Only the lowest casts a shadow.
            float y = cy + r * 0.55f - i * r * 0.32f;
            using var coin = Path(b => b.AddOval(new SKRect(cx - r * 0.75f, y - r * 0.24f, cx + r * 0.75f, y + r * 0.24f)));
            Badge(c, coin, Palette.Gold, s * 0.6f, shadow: i == 0, gloss: false, outline: Palette.GoldDark.Shade(-0.4f));
        }
        using var top = Circle(cx + r * 0.25f, cy - r * 0.4f, r * 0.5f);
        Badge(c, top, Palette.Gold, s * 0.7f, outline: Palette.GoldDark.Shade(-0.4f));
        using var star = SoftStar(cx + r * 0.25f, cy - r * 0.4f, r * 0.28f, r * 0.13f, r * 0.02f);
        using var face = Fill(Palette.GoldLight.Sk());
        c.DrawPath(star, face);
    }

    private static void CrownEmblem(SKCanvas c, float cx, float cy, float r, float s)
    {
        // The side tips reach 0.95r but the base only 0.85r, which makes the crown flare outwards.
        using var crown = Polygon(new(cx - r * 0.85f, cy + r * 0.55f), new(cx - r * 0.95f, cy - r * 0.5f), new(cx - r * 0.45f, cy - r * 0.02f),
            new(cx, cy - r * 0.8f), new(cx + r * 0.45f, cy - r * 0.02f), new(cx + r * 0.95f, cy - r * 0.5f), new(cx + r * 0.85f, cy + r * 0.55f));
        Badge(c, crown, Palette.Gold, s * 0.8f, outline: Palette.GoldDark.Shade(-0.4f));
        using var gem = Fill(Palette.PieceRed.Sk());
        c.DrawCircle(cx, cy + r * 0.2f, r * 0.16f, gem);
        using var gem2 = Fill(Palette.Diamond.Sk());
        c.DrawCircle(cx - r * 0.5f, cy + r * 0.28f, r * 0.11f, gem2);
        c.DrawCircle(cx + r * 0.5f, cy + r * 0.28f, r * 0.11f, gem2);
    }

    private static void LaurelEmblem(SKCanvas c, float cx, float cy, float r, float s)
    {
        using var leaf = Fill(Palette.Primary.Shade(0.1f).Sk());
        using var leafEdge = Stroke(Palette.PrimaryDark.Shade(-0.4f).Sk(), r * 0.05f);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++)
            {
                float a = (200f + i * 28f) * MathF.PI / 180f;
                // Side flips both this x offset and the rotation below, so the two sets of leaves
                // mirror each other. For i = 0 the angle is 200 degrees, which puts a leaf 0.80r
                // to either side and 0.29r below the centre.
                float x = cx + side * MathF.Cos(a) * r * 0.85f * -1f, y = cy - MathF.Sin(a) * r * 0.85f;
                c.Save();
                // Moving before turning makes the leaf, an oval about the origin, spin round its
                // own middle; swapped, it would swing round the canvas origin. Save and Restore
                // keep one leaf's transform from adding to the next.
                c.Translate(x, y);
                c.RotateDegrees(side * (i * 28f - 40f));
                var oval = new SKRect(-r * 0.12f, -r * 0.26f, r * 0.12f, r * 0.26f);
                c.DrawOval(oval, leaf);
                c.DrawOval(oval, leafEdge);
                c.Restore();
            }
        // Its points reach 0.5r, while the leaves, centred at 0.85r and 0.26r long each way, come
        // no nearer than 0.59r.
        using var star = SoftStar(cx, cy, r * 0.5f, r * 0.23f, r * 0.04f);
        Badge(c, star, Palette.Gold, s * 0.6f, outline: Palette.GoldDark.Shade(-0.4f));
    }
}
