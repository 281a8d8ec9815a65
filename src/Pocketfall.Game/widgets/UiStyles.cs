using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Game.Widgets;

/// <summary>
/// How a button looks: its background sprite (drawn sliced, tinted by <see cref="Tint"/> when set)
/// and its caption's size and colour (light text unless told).
/// </summary>
public sealed record ButtonStyle(Sprite Background, float FontSize, Color? TextColor = null, Color? Tint = null);

/// <summary>
/// How a slider looks: its track and the fill over it (both sliced, each with its colour) and, for
/// one the player drags, a handle of its own size (twice the track's height square by default).
/// </summary>
public sealed record SliderStyle(Sprite Track, Sprite Fill, Color TrackColor, Color FillColor, Sprite? Handle = null, Vector2? HandleSize = null);
