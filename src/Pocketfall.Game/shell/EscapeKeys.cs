using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Shell;

/// <summary>
/// Puts the shell's pop-ups, panels and screens on the back stack, so Escape closes the topmost
/// one and goes back one screen when nothing is open, and gives the keyboard focus its ring.
/// </summary>
public static class EscapeKeys
{
    /// <summary>A panel Escape closes; <paramref name="isOpen"/> defaults to the object being active.</summary>
    public static BackHandler Panel(GameObject obj, Func<bool>? isOpen, Action close, GameObject? focusScope = null) =>
        obj.AddComponent<BackHandler>(b =>
        {
            b.IsOpen = isOpen;
            b.Close = close;
            b.FocusScope = focusScope;
        });

    /// <summary>What Escape does in a scene when nothing is open.</summary>
    public static BackHandler Root(GameObject obj, Action action)
    {
        InstallRing(obj.Scene.Host);
        return obj.AddComponent<BackHandler>(b =>
        {
            b.IsRoot = true;
            b.Close = action;
        });
    }

    /// <summary>Escape on a screen with a back or close button presses it (when it can be pressed).</summary>
    public static BackHandler RootPresses(GameObject obj, Button button) =>
        Root(obj, () =>
        {
            if (button.IsInteractable()) button.OnClick.Invoke();
        });

    /// <summary>The settings panel: Escape closes it; where <paramref name="openWithEscape"/> it also opens it when nothing else is open.</summary>
    public static void ForSettings(GameObject holder, SettingsManager settings, bool openWithEscape)
    {
        Panel(holder, () => settings.IsOpen, settings.closesettings);
        if (openWithEscape) Root(holder, settings.ShowSettings);
        InstallRing(holder.Scene.Host);
    }

    /// <summary>The main menu's pop-ups and overlays, found under its canvas once it is built.</summary>
    public static void WireMenu(GameObject canvasRoot, MenuManager menu)
    {
        InstallRing(canvasRoot.Scene.Host);
        if (menu.Onboarding is { } onboarding)
            Panel(onboarding.GameObject, null, menu.CloseOnboarding);
        if (menu.sharecanvasgroup is { } share)
            Panel(share.GameObject, null, menu.closePopUp);
        if (menu.tutoo is { } tutorial && tutorial.Tutorialcanvas is { } tutorialCanvas)
            Panel(tutorialCanvas.GameObject, null, tutorial.hidetuto);
        if (menu.leaderboard is { Screen: { } board } leaderboard)
            Panel(board.GameObject, null, () =>
            {
                // The board's close button comes alive a moment after it opens; Escape waits the same.
                if (leaderboard.closebutton is not { } close || close.IsInteractable()) leaderboard.HideInfo();
            });
        foreach (var popup in canvasRoot.GetComponentsInChildren<LockPopup>(includeInactive: true))
            if (popup.layer is { } layer) Panel(layer.GameObject, null, popup.Close);
        foreach (var info in canvasRoot.GetComponentsInChildren<infoscreen>(includeInactive: true))
            Panel(info.GameObject, null, info.ExecuteNextVoid);
        WireCloseButtons(canvasRoot);
    }

    /// <summary>
    /// Every other pop-up with a close button (the daily calendar, the wheel, the shop's offers,
    /// the reminders' cards): open while its close button can be pressed and is not covered, and
    /// Escape presses it.
    /// </summary>
    public static void WireCloseButtons(GameObject canvasRoot)
    {
        var events = EventSystem.Of(canvasRoot.Scene.Host);
        foreach (var button in canvasRoot.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GameObject.Name != "Close" || HasHandlerAbove(button.GameObject)) continue;
            var b = button;
            Panel(b.GameObject, () => CanPress(events, b), () => b.OnClick.Invoke(), PopupOf(b.GameObject));
        }
    }

    private static bool HasHandlerAbove(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<BackHandler>() is not null) return true;
        return false;
    }

    /// <summary>The pop-up a close button belongs to: its nearest fading layer, else its card.</summary>
    private static GameObject PopupOf(GameObject close)
    {
        for (var o = close.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<FadingGroup>() is not null) return o;
        return close.Parent?.Parent ?? close.Parent ?? close;
    }

    private static bool CanPress(EventSystem events, Button b)
    {
        if (!b.IsInteractable() || b.GameObject.RectTransform is not { } rt) return false;
        var r = UIGeometry.ScreenRect(rt);
        var hit = events.Raycast(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        for (var o = hit?.GameObject; o is not null; o = o.Parent)
            if (o == b.GameObject) return true;
        return false;
    }

    /// <summary>Gives the host's keyboard focus the shell's ring (once).</summary>
    public static void InstallRing(GameHost host)
    {
        var focus = FocusNavigator.Of(host);
        if (focus.RingSprite is not null) return;
        focus.RingSprite = FocusArt.Of(host).Ring;
        focus.RingColor = Art.Palette.Accent;
    }
}
