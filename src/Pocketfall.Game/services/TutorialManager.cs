/*
 * Fades the tutorial canvas and its backdrop in and out and runs one endless tween sequence while
 * they are up. showtutorial records the rest poses, starts the fades, then starts the loop.
 * Hidetutorial only fades; FinishHiding then deactivates the objects, stops the loop and puts the
 * moved pieces back, so the next show begins from the same layout.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Services;

/// <summary>
/// The tutorial layer over the main menu, with its looping hand animation: one hand slides the
/// striker sideways along the baseline, the other turns round the striker to show the aim. The
/// menu shows it on the first press of play.
/// </summary>
public sealed class TutorialManager : Component
{
    public FadingGroup? FakeBGtutorial;
    public Sequence? tutorialAnimation;
    public Transform? secondhand;
    public Vector2 secondhandOriginalPos;
    public RectTransform? secondcueRT;
    public Vector2 secondcueOriginalAnchoredPos;
    /// <summary>The anchored x the cue moves to.</summary>
    public float secondcueTargetY = -650f;
    public Transform? hand4;
    public FadingGroup? Tutorialcanvas;

    private bool _recorded;

    /// <summary>
    /// Stays true during the fade-out, because the canvas is deactivated only in FinishHiding.
    /// </summary>
    public bool IsShowing => Tutorialcanvas is { } t && t.GameObject.ActiveSelf;

    protected override void OnStarted() => RecordRest();

    private void RecordRest()
    {
        // A later call would record positions the loop has already moved.
        if (_recorded) return;
        _recorded = true;
        if (secondhand is not null) secondhandOriginalPos = secondhand.LocalPosition;
        if (secondcueRT is not null) secondcueOriginalAnchoredPos = secondcueRT.AnchoredPosition;
    }

    public void showtuto() => showtutorial(Tutorialcanvas);
    public void hidetuto() => Hidetutorial(Tutorialcanvas);

    public void showtutorial(FadingGroup? tutorial)
    {
        RecordRest();
        Show(tutorial);
        Show(FakeBGtutorial);
        PlayTutorialAnimation();
    }

    private void Show(FadingGroup? group)
    {
        if (group is null) return;
        group.Alpha = 0f;
        group.GameObject.SetActive(true);
        group.DoFade(1f, 0.3f).SetReplace();
    }

    public void PlayTutorialAnimation()
    {
        tutorialAnimation?.Kill();
        var sequence = Host.Tweens.Sequence(this);
        // The slide is relative to the current position: from x = 100 it runs to 450 and back. The
        // hand must be at rest here, or the range shifts.
        if (secondhand is not null)
            sequence.Join(secondhand.DoLocalMoveX(secondhand.LocalPosition.X + 350f, 2f).SetEase(Ease.InOutSine));
        if (secondcueRT is not null)
            sequence.Join(secondcueRT.DoAnchorPosX(secondcueTargetY, 2f).SetEase(Ease.InOutSine));
        if (hand4 is not null)
            sequence.Join(hand4.DoLocalRotate(180f, 2f).SetEase(Ease.InOutSine));
        // All three tweens last 2 seconds, so they reverse together; the loop runs until it is
        // killed.
        sequence.SetLoops(-1, LoopType.Yoyo);
        tutorialAnimation = sequence;
    }

    public void Hidetutorial(FadingGroup? tutorial)
    {
        if (FakeBGtutorial is { } back)
        {
            back.DoFade(0f, 0.3f).SetReplace();
        }
        // With no canvas there is no fade to wait for, so cleanup runs at once and cuts the
        // backdrop's fade short.
        if (tutorial is not null)
        {
            tutorial.DoFade(0f, 0.3f).SetReplace().OnComplete(() => FinishHiding(tutorial));
        }
        else FinishHiding(null);
    }

    private void FinishHiding(FadingGroup? tutorial)
    {
        FakeBGtutorial?.GameObject.SetActive(false);
        tutorial?.GameObject.SetActive(false);
        // Killed before the poses are restored, or the loop would move them again.
        tutorialAnimation?.Kill();
        tutorialAnimation = null;
        if (secondhand is not null)
        {
            secondhand.LocalPosition = secondhandOriginalPos;
            secondhand.LocalRotation = 0f;
        }
        // Rotation returns to 0, not to a recorded value.
        if (hand4 is not null) hand4.LocalRotation = 0f;
        if (secondcueRT is not null) secondcueRT.AnchoredPosition = secondcueOriginalAnchoredPos;
    }
}
