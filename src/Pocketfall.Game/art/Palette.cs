/*
 * Holds the fixed colours as floating-point channels and turns them into Skia's byte colours on
 * demand. Painters pick a field, optionally lighten or darken it with Shade, which keeps the
 * alpha, then call Sk to get a colour that a Skia paint accepts. Both Sk overloads go through
 * ToByte, so rounding and clamping happen in one place.
 */
using Pocketfall.Engine.Core;
using SkiaSharp;

namespace Pocketfall.Game.Art;

/// <summary>
/// The game's colours. The generated art is drawn from these and the UI tints with the same
/// values, so a panel, its text and the button on it always agree.
/// </summary>
public static class Palette
{
    // Ink and neutrals.
    public static readonly Color Ink = Color.FromHex("#1E2235");
    public static readonly Color Night = Color.FromHex("#141827");
    public static readonly Color PanelDark = Color.FromHex("#262B45");
    public static readonly Color PanelDarkEdge = Color.FromHex("#3A4166");
    public static readonly Color Cream = Color.FromHex("#FFF6E6");
    public static readonly Color CreamShade = Color.FromHex("#EBDCC2");
    public static readonly Color TextLight = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Same value as Ink but written out separately, so changing one leaves the other behind.
    /// </summary>
    public static readonly Color TextDark = Color.FromHex("#1E2235");
    public static readonly Color TextMuted = Color.FromHex("#8A90A8");
    /// <summary>
    /// Carries its own alpha of 0.45, which Sk() turns into 115 of 255. Sk(alpha) scales that
    /// further, so Sk(0.5f) gives 57.
    /// </summary>
    public static readonly Color Shadow = Color.FromHex("#0A0C18").WithAlpha(0.45f);

    // Buttons and accents.
    public static readonly Color Primary = Color.FromHex("#34C06A");
    public static readonly Color PrimaryDark = Color.FromHex("#1F8A48");
    public static readonly Color Secondary = Color.FromHex("#3A8DDE");
    public static readonly Color SecondaryDark = Color.FromHex("#2363A6");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color DangerDark = Color.FromHex("#A82A32");
    /// <summary>
    /// Gold repeats this value, but the dark partners differ: AccentDark is #D48A0A and GoldDark is
    /// #C98108.
    /// </summary>
    public static readonly Color Accent = Color.FromHex("#FFC233");
    public static readonly Color AccentDark = Color.FromHex("#D48A0A");
    public static readonly Color Purple = Color.FromHex("#8B5CF6");
    public static readonly Color PurpleDark = Color.FromHex("#5B34B8");
    public static readonly Color Teal = Color.FromHex("#21C3B3");
    public static readonly Color TealDark = Color.FromHex("#11867B");

    // Metals and gems.
    public static readonly Color Gold = Color.FromHex("#FFC233");
    public static readonly Color GoldLight = Color.FromHex("#FFE58A");
    public static readonly Color GoldDark = Color.FromHex("#C98108");
    public static readonly Color Silver = Color.FromHex("#C9D2DE");
    public static readonly Color SilverDark = Color.FromHex("#7F8A9B");
    public static readonly Color Bronze = Color.FromHex("#D08A4E");
    public static readonly Color BronzeDark = Color.FromHex("#8A5027");
    public static readonly Color Diamond = Color.FromHex("#5FD8FF");
    public static readonly Color DiamondDark = Color.FromHex("#1E86C8");

    // The board.
    public static readonly Color WoodDark = Color.FromHex("#4A2412");
    public static readonly Color Wood = Color.FromHex("#7E3F1D");
    public static readonly Color WoodLight = Color.FromHex("#B0652F");
    public static readonly Color Surface = Color.FromHex("#F3DFB6");
    public static readonly Color SurfaceShade = Color.FromHex("#DEC08A");
    public static readonly Color BoardInk = Color.FromHex("#2B1A10");
    public static readonly Color BoardRed = Color.FromHex("#C42A2E");
    public static readonly Color PocketHole = Color.FromHex("#0C0806");

    // Pieces and striker.
    public static readonly Color PieceWhite = Color.FromHex("#F6EDDC");
    public static readonly Color PieceWhiteRing = Color.FromHex("#CDB68E");
    public static readonly Color PieceBlack = Color.FromHex("#2C2624");
    public static readonly Color PieceBlackRing = Color.FromHex("#5A4E48");
    public static readonly Color PieceRed = Color.FromHex("#D62D3D");
    public static readonly Color PieceRedRing = Color.FromHex("#F37C7C");

    // Aim power bands.
    public static readonly Color PowerLow = Color.FromHex("#4CD964");
    public static readonly Color PowerMid = Color.FromHex("#FFD233");
    public static readonly Color PowerHigh = Color.FromHex("#FF5238");

    /// <summary>
    /// Keeps the colour's own alpha, so a tint that is already see-through stays so.
    /// </summary>
    internal static SKColor Sk(this Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Multiplies the colour's alpha by the argument instead of replacing it: a colour at 0.5 asked
    /// for 0.5 ends at 0.25, byte 64. The argument is the final opacity only when the colour is
    /// opaque.
    /// </summary>
    internal static SKColor Sk(this Color c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    /// <summary>Mixes toward white (t &gt; 0) or black (t &lt; 0).</summary>
    internal static Color Shade(this Color c, float t) =>
        t >= 0 ? Color.Lerp(c, Color.White with { A = c.A }, t) : Color.Lerp(c, Color.Black with { A = c.A }, -t);

    /// <summary>
    /// Clamps before the cast because an unchecked cast to byte keeps just the low eight bits: 1.2
    /// scales to 306 and would wrap to 50, a dark channel in place of a bright one. Rounding stops
    /// small float errors from lowering a channel by one.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
