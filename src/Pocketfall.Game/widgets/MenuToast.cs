/*
 * Shows one message at a time by fading and sliding a group in, holding it, then fading it out and
 * deactivating it; calling Show again cuts off the run in progress and starts over with the new
 * text.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Widgets;

/// <summary>A short message that rises at the bottom of the screen and fades away by itself.</summary>
public sealed class MenuToast : Component
{
    public Label? text;
    public FadingGroup? group;
    public float showSeconds = 2.2f;

    public string? LastMessage { get; private set; }

    private Vector2 _rest;
    private bool _hasRest;

    public void Show(string message)
    {
        LastMessage = message;
        if (text is not null) text.Text = message;
        if (group is null) return;
        Host.Tweens.Kill(group);
        Host.Tweens.Kill(group.Transform);
        group.GameObject.SetActive(true);
        group.Alpha = 0f;
        var rt = group.RectTransform;
        // Read just once, before the first slide moves the rect: a Show that interrupts a slide
        // would otherwise take a halfway position as the resting place, and the toast would creep.
        if (!_hasRest && rt is not null) { _rest = rt.AnchoredPosition; _hasRest = true; }
        var rest = _rest;
        var seq = Host.Tweens.Sequence(group);
        seq.Append(group.DoFade(1f, 0.2f));
        if (rt is not null)
        {
            rt.AnchoredPosition = rest - new Vector2(0, 40);
            seq.Join(rt.DoAnchorPos(rest, 0.3f).SetEase(Ease.OutBack));
        }
        seq.AppendInterval(showSeconds);
        seq.Append(group.DoFade(0f, 0.35f));
        seq.AppendCallback(() => group.GameObject.SetActive(false));
    }
}
