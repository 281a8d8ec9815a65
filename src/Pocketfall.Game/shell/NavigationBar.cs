using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The main menu's bottom tab bar. Its direct children are the tab buttons, side by side in a
/// horizontal layout; each has its logo as child 0 and its label as child 1. Choosing a tab widens
/// its button and narrows the others, lifts and enlarges its logo, shows its label, moves the
/// highlight onto it and slides the row of menu panels so that the tab's panel is in view. The
/// tab at index 2 is active when the menu opens; the choice is not kept.
/// </summary>
public sealed class NavigationBar : Component
{
    public Button[] navButtons = Array.Empty<Button>();
    public float activeWidthMultiplier = 2f;
    public float negativeActiveWidthMultiplier = 0.5f;
    public float animationDuration = 0.5f;
    private float screenWidth;
    private int activeButtonIndex = 2;
    public float logoscalefactor = 1.3f;
    public float logoYOffset = 24f;
    private float originalY;
    public Image? indicator;
    private Canvas? canvas;
    private RectTransform? activeButtonRect;
    public HapticClip? pressui = HapticClip.Light;
    public RectTransform[] panels = Array.Empty<RectTransform>();
    public float Panelspacing;
    public AudioSource? audioSource;
    private float panelWidth;
    private bool _ready;

    /// <summary>Raised with the tab's index after a new tab has been chosen.</summary>
    public UIEvent<int> TabChanged { get; } = new();

    public int ActiveIndex => activeButtonIndex;
    public float PanelWidth => panelWidth;

    protected override void OnStarted()
    {
        Time.TargetFrameRate = 60;
        screenWidth = Host.Screen.Width;
        canvas = GameObject.GetComponentInParent<Canvas>();
        // Lay the bar out once now, so the highlight starts on the button where it really is.
        Canvas.ForceUpdateCanvases(Host);

        // The height the other logos return to: the first logo's own anchored height, so that the
        // logos keep their place in the button whatever the window's size.
        if (GameObject.ChildCount > 0 && GameObject.GetChild(0).ChildCount > 0
            && GameObject.GetChild(0).GetChild(0).Transform is RectTransform firstLogo)
            originalY = firstLogo.AnchoredPosition.Y;

        if (panels.Length == 0)
        {
            Log.Error("No panels assigned!");
            return;
        }
        panelWidth = panels[0].Size.X;
        int n = panels.Length;
        float x = panelWidth * 0.5f - (panelWidth * n + Panelspacing * (n - 1)) * 0.5f;
        for (int i = 0; i < n; i++)
        {
            panels[i].AnchoredPosition = new Vector2(x, 0);
            x += panelWidth + Panelspacing;
        }

        if (GameObject.ChildCount != navButtons.Length)
        {
            Log.Error("The number of navButtons does not match the number of children in the Horizontal Layout Group.");
            return;
        }
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            var button = child.GetComponent<Button>() ?? child.AddComponent<Button>();
            navButtons[i] = button;
            if (child.GetComponent<LayoutElement>() is null) child.AddComponent<LayoutElement>();
            int index = i;
            button.OnClick.AddListener(() => OnNavButtonClicked(index));
        }
        _ready = true;

        if (activeButtonIndex < 0 || activeButtonIndex >= navButtons.Length) AdjustButtonWidths(4);
        else SetActiveButton(activeButtonIndex);
    }

    public void OnNavButtonClicked(int index)
    {
        if (!_ready || index == activeButtonIndex || index < 0 || index >= navButtons.Length) return;
        audioSource?.Play();
        var haptics = PlatformServices.HapticsOf(Host);
        if (pressui is not null && haptics.Enabled) haptics.Play(pressui);
        SetActiveButton(index);
    }

    public void SetActiveButton(int index)
    {
        if (index < 0 || index >= navButtons.Length) return;
        AdjustButtonWidths(index);
        activeButtonIndex = index;
        activeButtonRect = navButtons[index].RectTransform;
        ScaleLogo(index);
        UpdateIndicatorPosition(0f, 1f);
        SlidePanels(index);
        TabChanged.Invoke(index);
    }

    public void AdjustButtonWidths(int activeIndex)
    {
        int n = navButtons.Length;
        if (n == 0) return;
        float m = activeWidthMultiplier, q = negativeActiveWidthMultiplier;
        // The bar is measured in canvas units (the screen's width in them), so every window size,
        // and a window resized since the menu opened, looks like the reference layout.
        float width = canvas is { Size.X: > 0 } c ? c.Size.X : screenWidth;
        float unit = width / (m / q + (n - 1));
        for (int i = 0; i < n; i++)
        {
            if (navButtons[i] is not { } button || button.GetComponent<LayoutElement>() is not { } element) continue;
            float target = i == activeIndex ? m * unit : unit * q;
            Host.Tweens.Kill(element);
            element.DoPreferredWidth(target, animationDuration * 0.5f).SetEase(Ease.OutExpo).OnComplete(() =>
            {
                UpdateIndicatorPosition(0f, 1f);
                adjustindicatorsize();
            });
        }
    }

    public void ScaleLogo(int activeIndex)
    {
        for (int i = 0; i < navButtons.Length; i++)
        {
            var obj = navButtons[i]?.GameObject;
            if (obj is null) continue;
            if (obj.ChildCount < 1 || obj.GetChild(0).Transform is not RectTransform logo)
            {
                Log.Error("Logo image not found as a child of button " + i);
                continue;
            }
            if (obj.ChildCount < 2 || obj.GetChild(1).GetComponent<Label>() is not { } label)
            {
                Log.Error("Label text not found as a child of button " + i);
                continue;
            }
            bool active = i == activeIndex;
            label.GameObject.SetActive(active);
            Host.Tweens.Kill(logo);
            logo.DoScale(active ? logoscalefactor : 1f, animationDuration).SetEase(Ease.OutExpo);
            logo.DoAnchorPosY(active ? logoYOffset : originalY, animationDuration).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Moves the highlight onto the active button; <paramref name="wantedwidth"/> is not used.</summary>
    public void UpdateIndicatorPosition(float wantedwidth, float animationstime)
    {
        if (indicator?.RectTransform is not { } rect || activeButtonRect is null) return;
        var screenPoint = activeButtonRect.Position;
        var local = canvas?.RectTransform is { } canvasRect ? canvasRect.InverseTransformPoint(screenPoint) : screenPoint;
        Host.Tweens.Kill(rect);
        rect.DoAnchorPos(local, animationstime).SetEase(Ease.OutExpo);
    }

    public void adjustindicatorsize()
    {
        if (indicator?.RectTransform is { } rect && activeButtonRect is not null) rect.SizeDelta = activeButtonRect.Size;
    }

    /// <summary>Slides every panel so that panel <paramref name="index"/> ends at x = 0, starting from where they are now.</summary>
    public void SlidePanels(int index)
    {
        if (index < 0 || index >= panels.Length) return;
        float x = panels[index].AnchoredPosition.X;
        foreach (var panel in panels)
        {
            Host.Tweens.Kill(panel);
            panel.DoAnchorPosX(panel.AnchoredPosition.X - x, animationDuration).SetEase(Ease.OutExpo);
        }
    }
}
