using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Services;

/// <summary>
/// The tutorial's page strip: pages side by side, one screen width apart, changed by swiping (a
/// swipe must cover <see cref="percentthreshold"/> of the screen width), by the buttons or by the
/// arrow keys, with one pagination dot per page.
/// </summary>
public sealed class TutorialScreen : Component, IDragHandler, IEndDragHandler
{
    public Vector2 panelLocation;
    public float percentthreshold = 0.2f;
    public float animationDuration = 0.3f;
    public int currentPage;
    public int totalPages;
    public List<Image> paginationDots = new();
    public Color activeColor = Color.White;
    public Color inactiveColor = Color.White.WithAlpha(0.35f);
    public RectTransform[] images = Array.Empty<RectTransform>();
    /// <summary>Left and right arrow keys turn the pages too.</summary>
    public bool arrowKeys = true;

    /// <summary>Raised with the new page once a page change has begun.</summary>
    public UIEvent<int> PageChanged { get; } = new();

    private float _restAnchoredX;
    private Action? _onResize;

    protected override void OnStarted()
    {
        Time.TargetFrameRate = 60;
        if (totalPages <= 0) totalPages = images.Length;
        _restAnchoredX = RectTransform?.AnchoredPosition.X ?? 0f;
        panelLocation = Transform.Position;
        PositionImages();
        UpdatePaginationDots();
        _onResize = OnResized;
        Host.Screen.Resized += _onResize;
    }

    protected override void OnDestroyed()
    {
        if (_onResize is not null) Host.Screen.Resized -= _onResize;
    }

    public void PositionImages()
    {
        if (images.Length == 0) return;
        float w = images[0].Size.X;
        for (int i = 0; i < images.Length; i++)
        {
            var page = images[i];
            page.AnchorMin = Vector2.Zero;
            page.AnchorMax = Vector2.One;
            page.Pivot = new Vector2(0.5f, 0.5f);
            page.SizeDelta = Vector2.Zero;
            page.AnchoredPosition = new Vector2(w * i, 0);
        }
    }

    protected override void OnUpdate()
    {
        if (!arrowKeys) return;
        var input = Host.Input;
        if (input.WasPressed(Key.Right)) NextPage();
        else if (input.WasPressed(Key.Left)) PreviousPage();
    }

    public void OnDrag(PointerEventData data)
    {
        Host.Tweens.Kill(Transform);
        Transform.Position = new Vector2(panelLocation.X - (data.PressPosition.X - data.Position.X), Transform.Position.Y);
    }

    public void OnEndDrag(PointerEventData data)
    {
        float width = Host.Screen.Width;
        float p = width > 0 ? (data.PressPosition.X - data.Position.X) / width : 0f;
        float target = panelLocation.X;
        if (MathF.Abs(p) >= percentthreshold)
        {
            if (p > 0 && currentPage < totalPages - 1)
            {
                currentPage++;
                target = panelLocation.X - width;
            }
            else if (p < 0 && currentPage > 0)
            {
                currentPage--;
                target = panelLocation.X + width;
            }
        }
        MoveTo(target);
    }

    public void NextPage()
    {
        if (currentPage >= totalPages - 1) return;
        currentPage++;
        MoveTo(panelLocation.X - Host.Screen.Width);
    }

    public void PreviousPage()
    {
        if (currentPage <= 0) return;
        currentPage--;
        MoveTo(panelLocation.X + Host.Screen.Width);
    }

    public void GoToPage1()
    {
        if (currentPage <= 0) return;
        float by = Host.Screen.Width * currentPage;
        currentPage = 0;
        MoveTo(panelLocation.X + by);
    }

    private void MoveTo(float targetX)
    {
        Host.Tweens.Kill(Transform);
        var target = new Vector2(targetX, Transform.Position.Y);
        Transform.DoMove(target, animationDuration).SetEase(Ease.OutCubic);
        panelLocation = target;
        UpdatePaginationDots();
        PageChanged.Invoke(currentPage);
    }

    public void UpdatePaginationDots()
    {
        for (int i = 0; i < paginationDots.Count; i++)
            if (paginationDots[i] is { } dot) dot.Color = i == currentPage ? activeColor : inactiveColor;
    }

    /// <summary>A new window size moves every page; put the strip back on the current page at once.</summary>
    private void OnResized()
    {
        if (RectTransform is not { } rt || images.Length == 0) return;
        Host.Tweens.Kill(Transform);
        Canvas.ForceUpdateCanvases(Host);
        rt.AnchoredPosition = rt.AnchoredPosition with { X = _restAnchoredX - images[0].Size.X * currentPage };
        panelLocation = Transform.Position;
    }
}

/// <summary>
/// The tutorial scene's buttons around the page strip: back is hidden on the first page, next turns
/// into "done" on the last, and done or close hands control back to the tournament platform.
/// </summary>
public sealed class TutorialNavigation : Component
{
    public TutorialScreen? screen;
    public GameObject? backButton, nextButton, doneButton;

    protected override void OnStarted()
    {
        if (screen is null) return;
        screen.PageChanged.AddListener(Show);
        Show(screen.currentPage);
    }

    private void Show(int page)
    {
        if (screen is null) return;
        backButton?.SetActive(page > 0);
        bool last = page >= screen.totalPages - 1;
        nextButton?.SetActive(!last);
        doneButton?.SetActive(last);
    }

    public void Close() => Platform.PlatformAccess.Platform(Host).ReturnToPlatform();
}

/// <summary>A looping back-and-forth move or turn that brings a tutorial picture to life.</summary>
public sealed class TutorialLoop : Component
{
    public Vector2 move;
    public float turn;
    public float duration = 1.2f;

    protected override void OnStarted()
    {
        if (RectTransform is { } rt && move != Vector2.Zero)
            rt.DoAnchorPos(rt.AnchoredPosition + move, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (turn != 0f)
            Transform.DoLocalRotate(Transform.LocalRotation + turn, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
