using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Whether the scene on screen can use a landscape viewport (the match lays its HUD out in columns
/// beside the board). Scenes that cannot are shown as a centred portrait strip. The desktop reads
/// it every frame and resizes the viewport when it changes.
/// </summary>
public sealed class WideViewport
{
    private static readonly ConditionalWeakTable<GameHost, WideViewport> All = new();

    public static WideViewport Of(GameHost host) => All.GetValue(host, static _ => new WideViewport());

    public bool Wanted { get; set; }

    /// <summary>The widest shape a landscape viewport takes (wider windows get bars at the sides).</summary>
    public const float MaxAspect = 2.4f;
    /// <summary>Below this width-to-height ratio the columns beside a full-height board would be too narrow to read: portrait is kept.</summary>
    public const float MinAspect = 1.45f;

    /// <summary>Whether a window of this size gets the landscape layout when a scene wants it.</summary>
    public static bool IsLandscape(int width, int height) => height > 0 && width >= height * MinAspect;
}
