using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Progression;

/// <summary>
/// Lays the trophy cards out in rows of <see cref="columns"/> from the top of its rect and makes
/// the rect as tall as the rows, so a scroll view over it scrolls the whole collection.
/// </summary>
public sealed class TrophyGrid : Component
{
    public int columns = 3;
    public Vector2 cellSize = new(320, 350);
    public float top = 20f;

    protected override void OnLateUpdate()
    {
        if (RectTransform is not { } rect || columns <= 0) return;
        int n = 0;
        float left = -cellSize.X * columns / 2f + cellSize.X / 2f;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            if (child.IsDestroyed || !child.ActiveSelf || child.Transform is not RectTransform cell) continue;
            int col = n % columns, row = n / columns;
            cell.AnchorMin = cell.AnchorMax = new Vector2(0.5f, 1f);
            cell.AnchoredPosition = new Vector2(left + col * cellSize.X, -top - row * cellSize.Y - cellSize.Y * 0.4f);
            n++;
        }
        int rows = (n + columns - 1) / columns;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, top * 2 + rows * cellSize.Y);
    }
}
