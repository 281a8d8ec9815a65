using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Match;

/// <summary>
/// The dark plate drawn under a pocket's multiplier text, on the same object, so the number reads
/// on the pale wood and on the frame alike. It fades with its text (blinks, the cinematic fade).
/// </summary>
public sealed class MultiplierPlate : Component
{
    public Image? plate;
    public Label? text;
    /// <summary>The plate's own opacity when its text is fully shown.</summary>
    public float opacity = 1f;

    protected override void OnLateUpdate()
    {
        if (plate is null || text is null) return;
        float a = text.Color.A * opacity;
        if (plate.Color.A != a) plate.Color = plate.Color.WithAlpha(a);
    }
}
