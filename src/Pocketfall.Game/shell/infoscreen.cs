using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Shell;

/// <summary>
/// A full-screen information overlay. Opening it fades its background in and pops every element
/// inside it up one after another; the first press that begins after the last element has
/// appeared closes it at once. While it is open, the screen behind takes no input.
/// </summary>
public sealed class infoscreen : Component
{
    private Transform[] childObjects = Array.Empty<Transform>();
    public float delayBetweenItems = 0.06f;
    public float animationDuration = 0.5f;
    private bool isWaitingForClick;
    public FadingGroup? Screen;
    public InputReceiver? screencaster;

    private Routine? _waiting;

    public bool IsWaitingForClick => isWaitingForClick;
    public bool IsOpen => GameObject.ActiveSelf;
    /// <summary>The elements that pop in, the root first (it does not pop).</summary>
    public IReadOnlyList<Transform> Elements => childObjects;

    protected override void OnCreated()
    {
        if (Screen is not null) Screen.Alpha = 0f;
        var list = new List<Transform>();
        Collect(GameObject, list);
        childObjects = list.ToArray();
        for (int i = 1; i < childObjects.Length; i++) childObjects[i].LocalScale = Vector2.Zero;
    }

    private static void Collect(GameObject obj, List<Transform> list)
    {
        if (!obj.ActiveInHierarchy) return;
        list.Add(obj.Transform);
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), list);
    }

    public void ShowInfo()
    {
        GameObject.SetActive(true);
        if (Screen is not null)
        {
            Screen.DoFade(1f, 0.2f).SetReplace();
        }
        StopWaiting();
        for (int i = 1; i < childObjects.Length; i++)
        {
            var element = childObjects[i];
            Host.Tweens.Kill(element);
            var tween = element.DoScale(1f, animationDuration).SetDelay(delayBetweenItems * i).SetEase(Ease.OutBack);
            if (i == childObjects.Length - 1) tween.OnComplete(StartWaiting);
        }
        // An overlay of nothing but its background waits at once.
        if (childObjects.Length <= 1) StartWaiting();
        if (screencaster is not null) screencaster.Enabled = false;
    }

    /// <summary>Opens the overlay 1.2 s from now.</summary>
    public void DelayedShowInfo() => Host.Tweens.Sequence(this).AppendInterval(1.2f).AppendCallback(ShowInfo);

    public void ScaleChildrenToOne()
    {
        for (int i = 1; i < childObjects.Length; i++) childObjects[i].LocalScale = Vector2.One;
    }

    private void StartWaiting()
    {
        StopWaiting();
        if (IsActiveAndEnabled) _waiting = StartRoutine(WaitForUserClick());
    }

    private void StopWaiting()
    {
        StopRoutine(_waiting);
        _waiting = null;
        isWaitingForClick = false;
    }

    public IEnumerator WaitForUserClick()
    {
        isWaitingForClick = true;
        // A press counts only if it begins after the last element has appeared, so skip this frame's.
        yield return null;
        yield return Wait.Until(() => Host.Input.PointerPressed);
        isWaitingForClick = false;
        ExecuteNextVoid();
    }

    /// <summary>Closes the overlay at once.</summary>
    public void ExecuteNextVoid()
    {
        StopWaiting();
        if (Screen is not null)
        {
            Host.Tweens.Kill(Screen);
            Screen.Alpha = 0f;
        }
        for (int i = 1; i < childObjects.Length; i++)
        {
            Host.Tweens.Kill(childObjects[i]);
            childObjects[i].LocalScale = Vector2.Zero;
        }
        GameObject.SetActive(false);
        if (screencaster is not null) screencaster.Enabled = true;
    }
}
