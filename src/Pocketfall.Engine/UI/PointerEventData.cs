using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// The pointer as the UI sees it during one event. Positions are screen pixels (origin
/// bottom-left, y up). One instance is reused by the event system for every event, so handlers
/// should copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement of this frame (scroll events).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that took the press (its pointer-down handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object that was hit when the press began.</summary>
    public GameObject? PressHit { get; internal set; }
    /// <summary>The object that receives drag events for this press, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The topmost object under the pointer now.</summary>
    public GameObject? Hovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A release over the pressed element still counts as a click (cleared when a drag takes over).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Dragging begins only after the pointer has moved by the drag threshold; a handler may switch that off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Set by a handler to mark the event as dealt with (informational).</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
