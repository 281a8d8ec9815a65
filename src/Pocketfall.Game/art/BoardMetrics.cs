namespace Pocketfall.Game.Art;

/// <summary>
/// Sizes of the board and its bodies in world units (board centre at the origin, y up). A real
/// board's playing surface is 74 cm across; ours is 8.6 units, so one centimetre is 8.6 / 74 units
/// and the pocket, piece and striker keep a real board's proportions.
/// </summary>
public static class BoardMetrics
{
    public const float UnitsPerCm = 8.6f / 74f;

    /// <summary>Width (and height) of the playing surface inside the frame.</summary>
    public const float SurfaceSize = 8.6f;
    public const float HalfSurface = SurfaceSize / 2f;
    /// <summary>Width of the wooden frame around the surface.</summary>
    public const float FrameWidth = 0.75f;
    /// <summary>The whole board sprite, frame included.</summary>
    public const float BoardSize = SurfaceSize + 2f * FrameWidth;

    public const float PocketDiameter = 4.45f * UnitsPerCm;
    public const float PocketRadius = PocketDiameter / 2f;
    /// <summary>Pockets sit in the corners, touching both cushions: centres at (±c, ±c).</summary>
    public const float PocketCentre = HalfSurface - PocketRadius;

    public const float PieceDiameter = 3.18f * UnitsPerCm;
    public const float PieceRadius = PieceDiameter / 2f;
    public const float StrikerDiameter = 4.13f * UnitsPerCm;
    public const float StrikerRadius = StrikerDiameter / 2f;

    /// <summary>The striker's baseline: y = ±3.5 (and x = ±3.5 on the sides), ends at ±3.</summary>
    public const float BaselineOffset = 3.5f;
    public const float BaselineHalfLength = 3f;
    /// <summary>Distance between the two lines of a baseline pair (a piece's width, as on real boards).</summary>
    public const float BaselineGap = PieceDiameter;

    /// <summary>Radius of the outer centre circle (17 cm across on a real board).</summary>
    public const float CentreCircleRadius = 8.5f * UnitsPerCm;
    /// <summary>Radius of the small centre spot where the red piece starts.</summary>
    public const float CentreSpotRadius = PieceRadius;

    /// <summary>Pixels per world unit of the board sprite (8.6 units = 1032 px of surface).</summary>
    public const float BoardPixelsPerUnit = 120f;
    /// <summary>Pixels per world unit of pieces and strikers, finer so close-ups stay sharp.</summary>
    public const float PiecePixelsPerUnit = 256f;
}
