using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.UI;

/// <summary>
/// The open and close animations the game's pop-ups and menu screens share. A pop-up is a fading
/// backdrop group with a panel on it that grows in and shrinks away; a menu screen is a full screen
/// shown over the menu's own canvas, which fades out under it and back when it closes. Every fade
/// and scale replaces what already runs on its target, so a press during an animation turns it.
/// </summary>
public static class Popup
{
    public const float FadeSeconds = 0.2f;
    public const float GrowSeconds = 0.3f;
    public const float ShrinkSeconds = 0.4f;
    /// <summary>How long a closing menu screen waits (for its elements to pop out) and then fades.</summary>
    public const float HideDelay = 0.5f, HideSeconds = 0.3f;

    /// <summary>Shows the backdrop and fades it in; the panel grows to full size.</summary>
    public static void Open(FadingGroup? backdrop, Transform? panel)
    {
        if (backdrop is not null)
        {
            backdrop.GameObject.SetActive(true);
            backdrop.DoFade(1f, FadeSeconds).SetReplace();
        }
        panel?.DoScale(1f, GrowSeconds).SetEase(Ease.OutExpo).SetReplace();
    }

    /// <summary>
    /// The panel shrinks away and the backdrop fades out; then the backdrop is hidden, the panel
    /// waits at zero scale for the next open and <paramref name="closed"/> runs. With no backdrop
    /// that happens at once. Opening again before the fade ends cancels it.
    /// </summary>
    public static void Close(FadingGroup? backdrop, Transform? panel, Action? closed = null)
    {
        panel?.DoScale(0f, ShrinkSeconds).SetEase(Ease.Linear).SetReplace();
        if (backdrop is null) { Hidden(); return; }
        backdrop.DoFade(0f, FadeSeconds).SetReplace().OnComplete(Hidden);

        void Hidden()
        {
            backdrop?.GameObject.SetActive(false);
            if (panel is not null)
            {
                panel.GameObject.Scene.Host.Tweens.Kill(panel);
                panel.LocalScale = Vector2.Zero;
            }
            closed?.Invoke();
        }
    }

    /// <summary>Shows a menu screen: it fades in over the menu canvas, which fades out and is then switched off.</summary>
    public static void ShowOver(FadingGroup? screen, FadingGroup? menu)
    {
        if (screen is not null)
        {
            screen.GameObject.SetActive(true);
            screen.DoFade(1f, FadeSeconds).SetReplace();
        }
        menu?.DoFade(0f, FadeSeconds).SetReplace().OnComplete(() => menu.GameObject.SetActive(false));
    }

    /// <summary>
    /// Closes a menu screen: after <see cref="HideDelay"/> the screen fades out and the menu canvas,
    /// switched back on, fades in; <paramref name="finished"/> runs when the menu is back (when the
    /// screen has faded, with no menu; at once, with neither).
    /// </summary>
    public static void HideOver(FadingGroup? screen, FadingGroup? menu, Action finished)
    {
        if (screen is not null)
        {
            var fade = screen.DoFade(0f, HideSeconds).SetDelay(HideDelay).SetReplace();
            if (menu is null) fade.OnComplete(finished);
        }
        if (menu is not null)
        {
            menu.GameObject.SetActive(true);
            menu.DoFade(1f, HideSeconds).SetDelay(HideDelay).SetReplace().OnComplete(finished);
        }
        else if (screen is null) finished();
    }
}
