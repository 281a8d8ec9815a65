/*
 * Runs a promotional page as one component whose creation, start, open and close steps share
 * state. OnCreated picks the tiles, records the page's active elements and scales them down;
 * OnStarted measures a slide and wires the arrows. ShowInfo then pops the recorded elements in,
 * jumps to a random slide and starts the timer routine, while HideInfo shrinks them, stops the
 * routine and leaves the final switch-off to FinishHiding. The timer and the arrows both move the
 * strip through ChangeSlide, which derives the position from currentIndex and buttonWidth.
 */
using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The full-screen page that promotes the maker's other games: three tiles picked at random without
/// repeats from the configured list (chosen once per creation), each opening its game's store page,
/// and a strip of slides that advances by itself every few seconds and can be moved with next and
/// previous. Opening fades the menu out and pops the page's elements in one after another; closing
/// reverses it.
/// </summary>
public sealed class MoreGames : Component
{
    /// <summary>
    /// Recorded once in OnCreated, so an element that is inactive then, or added later, takes no
    /// part in the pop and shrink animations.
    /// </summary>
    private Transform[] childObjects = Array.Empty<Transform>();
    public FadingGroup? Screen;
    public Transform? ContainerTransfort;
    public float delayBetweenItems = 0.04f;
    public float animationDuration = 0.5f;
    public FadingGroup? MainmenuCanvas;
    private Transform[] childObjects2 = Array.Empty<Transform>();
    public RectTransform? container;
    public float slideDuration = 3f;
    public float transitionDuration = 0.5f;
    public Button? nextButton, prevButton;
    private int currentIndex;
    /// <summary>
    /// Distance between neighbouring slides, taken from the first one; the position formula holds
    /// only if the slides are equally wide and have no gaps.
    /// </summary>
    private float buttonWidth;
    /// <summary>
    /// Whether automatic advance is wanted, as opposed to running: closing the page stops the
    /// routine but leaves this flag, so a paused strip stays paused on reopening.
    /// </summary>
    private bool isPlaying = true;
    private Routine? autoSlideTween;
    public Image? more1, more2, more3;
    public string? more1id, more2id, more3id;
    public Sprite[] moreimages = Array.Empty<Sprite>();
    public string[] moregamesids = Array.Empty<string>();
    public InputReceiver? raycatt;
    public Button? closebutton;

    public int CurrentIndex => currentIndex;
    public bool IsPlaying => isPlaying;
    public bool IsAutoAdvancing => autoSlideTween is { IsRunning: true };
    public int SlideCount => container?.GameObject.ChildCount ?? 0;
    public float ButtonWidth => buttonWidth;
    public bool IsOpen => Screen is { } s && s.GameObject.ActiveSelf;

    protected override void OnCreated()
    {
        AssignUniqueMoreIDs();
        if (Screen is not null) Screen.Alpha = 0f;
        childObjects = ContainerTransfort is null ? Array.Empty<Transform>() : Collect(ContainerTransfort.GameObject);
        childObjects2 = Screen is null ? Array.Empty<Transform>() : Collect(Screen.GameObject);
        foreach (var element in childObjects)
            if (element != Transform) element.LocalScale = Vector2.Zero;
        // The screen's root keeps its scale, since a root at zero would hide its children however
        // far they had popped in.
        foreach (var element in childObjects2)
            if (element != Screen!.Transform) element.LocalScale = Vector2.Zero;
    }

    protected override void OnStarted()
    {
        if (container is null || container.GameObject.ChildCount == 0)
        {
            Log.Error("SlideshowManager: No buttons found inside the container!");
            return;
        }
        buttonWidth = container.GameObject.GetChild(0).RectTransform.Size.X;
        nextButton?.OnClick.AddListener(() => OnManualSlide(1));
        prevButton?.OnClick.AddListener(() => OnManualSlide(-1));
    }

    // Active elements, depth first, the root first.
    private static Transform[] Collect(GameObject root)
    {
        // An inactive object ends its branch, so its active children are left out too. Parents
        // precede children, which gives the pop-in its order and, read backwards, the shrink
        // order.
        var list = new List<Transform>();
        void Walk(GameObject obj)
        {
            if (!obj.ActiveSelf) return;
            list.Add(obj.Transform);
            for (int i = 0; i < obj.ChildCount; i++) Walk(obj.GetChild(i));
        }
        Walk(root);
        return list.ToArray();
    }

    // ---- the three tiles ------------------------------------------------------------------------

    public void AssignUniqueMoreIDs()
    {
        if (moregamesids.Length < 3)
        {
            Log.Error("Not enough moregame IDs available");
            return;
        }
        // One shuffled index picks both a tile's id and its picture, so the two arrays must list
        // the games in the same order. Distinct indices prevent repeats only if the configured ids
        // are themselves distinct.
        var order = ShuffleIndices(moregamesids.Length);
        more1id = moregamesids[order[0]];
        more2id = moregamesids[order[1]];
        more3id = moregamesids[order[2]];
        SetPicture(more1, order[0]);
        SetPicture(more2, order[1]);
        SetPicture(more3, order[2]);
    }

    private void SetPicture(Image? tile, int index)
    {
        // With fewer pictures than ids, a tile without a match keeps the sprite it already has.
        if (tile is not null && index < moreimages.Length) tile.Sprite = moreimages[index];
    }

    /// <summary>0 .. n - 1 in a uniformly random order (Fisher-Yates on the engine's generator).</summary>
    public int[] ShuffleIndices(int n)
    {
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        for (int i = n - 1; i >= 1; i--)
        {
            // The upper bound is exclusive, so r can equal i and an entry may stay in place, which
            // a uniform shuffle needs. For n = 3, drawing r = 0 and then r = 1 turns 0, 1, 2 into
            // 2, 1, 0.
            int r = Host.Random.Range(0, i + 1);
            (order[i], order[r]) = (order[r], order[i]);
        }
        return order;
    }

    public void OpenMore1() => OpenAppStore(more1id);
    public void OpenMore2() => OpenAppStore(more2id);
    public void OpenMore3() => OpenAppStore(more3id);

    /// <summary>
    /// The configured id goes to the URL opener unchanged, so each entry has to be a complete
    /// address.
    /// </summary>
    public void OpenAppStore(string? appid) => PlatformServices.UrlOpenerOf(Host).Open(appid);

    // ---- opening and closing --------------------------------------------------------------------

    public void ShowInfo()
    {
        if (closebutton is not null)
        {
            closebutton.Interactable = false;
            if (IsActiveAndEnabled) StartRoutine(EnableCloseAfter(1f));
        }
        Popup.ShowOver(Screen, MainmenuCanvas);
        // Pop kills an element's running tweens first, so an element found in both lists follows
        // the second call, with its linear ease and its delay there.
        Pop(childObjects2, Ease.OutBack);
        Pop(childObjects, Ease.Linear);
        SetRandomSlide();
        StartAutoSlideshow();
    }

    private void Pop(Transform[] elements, Ease ease)
    {
        for (int i = 0; i < elements.Length; i++)
        {
            var element = elements[i];
            if (element == Transform) continue;
            Host.Tweens.Kill(element);
            // The delay follows the list index: at 0.04 s per item, element 5 starts after 0.2 s.
            // A skipped element still uses up its slot.
            element.DoScale(1f, animationDuration).SetDelay(delayBetweenItems * i).SetEase(ease);
        }
    }

    private IEnumerator EnableCloseAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (closebutton is not null) closebutton.Interactable = true;
    }

    public void HideInfo()
    {
        if (raycatt is not null) raycatt.Enabled = false;
        if (closebutton is not null) closebutton.Interactable = false;
        Shrink(childObjects2, Screen?.Transform);
        Shrink(childObjects, ContainerTransfort);
        Popup.HideOver(Screen, MainmenuCanvas, FinishHiding);
        StopAutoSlideshow();
    }

    private void Shrink(Transform[] elements, Transform? root)
    {
        int k = 0;
        for (int i = elements.Length - 1; i >= 0; i--)
        {
            var element = elements[i];
            if (element == root) continue;
            Host.Tweens.Kill(element);
            // Runs from the last element at half the opening delay: 0, 0.02, 0.04 s with the
            // defaults. Counting with k rather than i means the skipped root leaves no gap.
            element.DoScale(0f, animationDuration).SetDelay(k * delayBetweenItems * 0.5f).SetEase(Ease.Linear);
            k++;
        }
    }

    private void FinishHiding()
    {
        Screen?.GameObject.SetActive(false);
        if (raycatt is not null) raycatt.Enabled = true;
    }

    // ---- the slideshow --------------------------------------------------------------------------

    public void SetRandomSlide()
    {
        if (container is null || SlideCount == 0) return;
        currentIndex = Host.Random.Range(0, SlideCount);
        // A slide still in motion would overwrite the position set below.
        Host.Tweens.Kill(container);
        container.AnchoredPosition = container.AnchoredPosition with { X = -buttonWidth * currentIndex };
    }

    public void StartAutoSlideshow()
    {
        if (!isPlaying) return;
        // Stopping first keeps a single routine alive and restarts the wait from zero.
        StopAutoSlideshow();
        if (IsActiveAndEnabled && SlideCount > 0) autoSlideTween = StartRoutine(AutoAdvance());
    }

    public void StopAutoSlideshow()
    {
        StopRoutine(autoSlideTween);
        autoSlideTween = null;
    }

    private IEnumerator AutoAdvance()
    {
        while (true)
        {
            yield return Wait.Seconds(slideDuration);
            ChangeSlide(1);
        }
    }

    public void ChangeSlide(int direction)
    {
        int count = SlideCount;
        if (container is null || count == 0) return;
        currentIndex += direction;
        // Stepping past either end wraps round: with 4 slides, 3 + 1 gives 0 and 0 - 1 gives 3.
        if (currentIndex >= count) currentIndex = 0;
        else if (currentIndex < 0) currentIndex = count - 1;
        Host.Tweens.Kill(container);
        // The target comes from the index, not the current position, so interrupting a slide adds
        // no drift. Slide 2 at width 300 rests at X = -600.
        container.DoAnchorPosX(-buttonWidth * currentIndex, transitionDuration).SetEase(Ease.OutQuad);
    }

    public void OnManualSlide(int direction)
    {
        ChangeSlide(direction);
        // Gives the chosen slide a full slideDuration before the next automatic step; when paused,
        // this does nothing.
        StartAutoSlideshow();
    }

    public void ToggleSlideshow()
    {
        isPlaying = !isPlaying;
        if (isPlaying) StartAutoSlideshow();
        else StopAutoSlideshow();
    }
}
