/*
 * Carries a turn from the shot to the next one, and keeps the striker count, the potted count and
 * the stars. A routine of physics-step waits holds until the board is at rest, charges a striker
 * if nothing was scored, and slides the striker back, after which shooting is allowed again.
 * Pocketed pieces report in during that wait; the flag they set decides both the penalty and the
 * rotation of the multipliers. Running out of strikers and clearing the board each hand the ending
 * to the timer.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Match;

// Turn resolution: the settle wait, penalties, the return to the baseline, the potted-pieces bar
// and stars, and the two endings the board decides (cleared, no strikers left).
public sealed partial class StrikerController
{
    /// <summary>
    /// Layer filters for the circle queries: this one selects the pieces to be counted, the next
    /// one what must be at rest before a turn ends.
    /// </summary>
    public int carromPieceLayer;
    public int allPiecesLayer;
    /// <summary>
    /// Speeds above these limits count as moving; a speed exactly at the limit counts as stopped.
    /// </summary>
    public float pieceStoppedThreshold = 0.05f;
    public float strikerStoppedThreshold = 0.1f;
    public float returnAnimationDuration = 0.8f;
    public Ease returnAnimationEase = Ease.OutQuad;
    public float cinematicExitDelay = 0.5f;
    public int maxStrikers = 5;
    public Label? strikerCountText;
    public GameObject? penaltyTextTemplate;
    public float penaltyAnimDuration = 0.8f;
    public Ease penaltyMoveEase = Ease.OutBack;
    public Color penaltyTextColor = new(1, 0, 0, 1);
    public Slider? pottedPiecesSlider;
    public Label? pottedPiecesText;
    public float sliderAnimDuration = 0.5f;
    public Ease sliderAnimEase = Ease.OutQuad;
    public Image? star1Image, star2Image, star3Image;
    public Sprite? starOffSprite, starOnSprite;
    public Color starOnColor = Color.White, starOffColor = new(1, 1, 1, 0.35f);
    /// <summary>
    /// Shares of the board potted, from 0 to 1. With 9 pieces the stars come at 2 (0.222), 5
    /// (0.556) and 9, since 8 of 9 is only 0.889.
    /// </summary>
    public float star1Threshold = 0.22f, star2Threshold = 0.55f, star3Threshold = 0.91f;
    public float starPopUpScale = 2f;
    public float starPopDuration = 0.2f;

    public int currentStrikerCount;
    public int totalPiecesToPot;
    public int currentPottedPieces;
    /// <summary>
    /// Kept so that a new animation can kill the one before it; otherwise two tweens would write
    /// the same value.
    /// </summary>
    public Tween? returnTween, sliderTween, pottedSliderTween;
    public bool star1Awarded, star2Awarded, star3Awarded;

    /// <summary>True from a shot until the striker is back on the baseline.</summary>
    public bool TurnInProgress { get; private set; }
    public int TurnsCompleted { get; private set; }

    private bool InCinematicMode => enableCinematicShoot && cinematicCamera is { isInCinematicMode: true };

    /// <summary>
    /// Runs one turn after a shot. Each pass of the loop takes the pocketed-striker branch, the
    /// board-at-rest branch, or a 0.1 s wait before looking again; the first two bring the striker
    /// back and end the turn.
    /// </summary>
    public IEnumerator WaitForAllPiecesToStop()
    {
        TurnInProgress = true;
        // Gives the shot time to set the board moving, so that a board still at rest is not taken
        // for a finished turn.
        yield return new FixedWait(0.5f);
        while (true)
        {
            // No penalty is applied on this path, because the pocket has already charged the
            // striker.
            if (strikerScript is { isInHole: true } striker)
            {
                Log.Info("Striker is in hole, waiting for hole animation to complete...");
                // Both sinking stages and a 0.1 s margin, so the sink's callback has switched the
                // object off before ResetStriker switches it on again.
                yield return new FixedWait(striker.stage1Duration + striker.stage2Duration + 0.1f);
                while (!AreAllPiecesStopped()) yield return new FixedWait(0.1f);
                if (InCinematicMode)
                {
                    yield return new FixedWait(cinematicExitDelay);
                    cinematicCamera!.ExitCinematicMode();
                }
                // Must come before the return: it clears isInHole, reactivates the object and puts
                // the body back into the simulation.
                striker.ResetStriker();
                yield return AnimateStrikerToCenter();
                break;
            }
            if (AreAllPiecesStopped())
            {
                if (InCinematicMode)
                {
                    yield return new FixedWait(cinematicExitDelay);
                    cinematicCamera!.ExitCinematicMode();
                }
                yield return new FixedWait(0.2f);
                // A striker creeping below the stop speed can still sink in these last moments: then
                // the pocket has already charged it, and it is brought back as a pocketed striker.
                if (strikerScript is { isInHole: true }) continue;
                // The flag still holds this turn's result here, since FinishReturn clears it only
                // after the striker is back.
                if (!scoredThisTurn)
                {
                    Log.Info("No piece scored this turn - applying striker penalty!");
                    ApplyStrikerPenalty();
                }
                yield return AnimateStrikerToCenter();
                break;
            }
            yield return new FixedWait(0.1f);
        }
        // Lowered only after the return has finished, because ReadyToShoot refuses a shot while it
        // is set.
        TurnInProgress = false;
        TurnsCompleted++;
    }

    /// <summary>
    /// Scratch list shared by the rest test and the piece count, so its contents are good only
    /// until the next query.
    /// </summary>
    private readonly List<Collider> _moving = new();

    public bool AreAllPiecesStopped()
    {
        // A striker out of the simulation (sinking into a pocket, or taken off the board) is not moving.
        if (strikerRigidbody is { IsInSimulation: true } striker && striker.Speed > strikerStoppedThreshold) return false;
        Host.Physics.OverlapCircle(Vector2.Zero, 100f, allPiecesLayer, _moving);
        // Colliders without a body cannot hold up the turn; one body above the limit is enough to
        // do so.
        foreach (var c in _moving)
            if (c.AttachedBody is { } body && body.Speed > pieceStoppedThreshold) return false;
        return true;
    }

    /// <summary>
    /// Slides the striker and the position slider to the baseline together, over the same time and
    /// ease. FinishReturn then restores control, whether or not there is a transform to animate.
    /// </summary>
    public IEnumerator AnimateStrikerToCenter()
    {
        isReturningToCenter = true;
        returnTween?.Kill();
        sliderTween?.Kill();
        // With its collider off, the striker does not push pieces aside on its way back.
        if (strikerCollider is not null) strikerCollider.Enabled = false;
        if (strikerRigidbody is not null)
        {
            strikerRigidbody.Velocity = Vector2.Zero;
            strikerRigidbody.AngularVelocity = 0;
        }
        var target = centerPosition;
        // The adjusted spot is used only if it lies at least 0.00001 units from the centre (1e-10
        // is the squared distance); a smaller difference is treated as rounding and the exact
        // centre is kept.
        var a = AdjustPositionForOverlaps(centerPosition);
        if (Vector2.DistanceSquared(a, centerPosition) >= 1e-10f) target = a;
        // Taken from the final target, not the centre, so the slider agrees with a striker that
        // was moved aside for an overlap.
        float targetSliderValue = SliderValueFor(target.X);
        if (strikerSpriteRenderer is not null) strikerSpriteRenderer.Color = returnColor ?? overlapColor;
        if (positionSlider is { } slider)
            sliderTween = Host.Tweens.To(slider, static s => s.Value, static (s, v) => s.Value = v, targetSliderValue, returnAnimationDuration)
                .SetEase(returnAnimationEase);
        if (strikerTransform is null) { FinishReturn(targetSliderValue); yield break; }
        returnTween = strikerTransform.DoMove(target, returnAnimationDuration).SetEase(returnAnimationEase);
        // The return is drawn by the tween but ends on physics steps: the tween is brought to its end there.
        yield return new FixedWait(returnAnimationDuration);
        returnTween.Complete();
        sliderTween?.Complete();
        FinishReturn(targetSliderValue);
    }

    private void FinishReturn(float targetSliderValue)
    {
        if (positionSlider is not null)
        {
            // Set without notifying, so this last correction does not run the slider's change
            // handlers.
            positionSlider.SetValueWithoutNotify(targetSliderValue);
            positionSlider.Interactable = true;
        }
        if (strikerSpriteRenderer is not null) strikerSpriteRenderer.Color = normalColor;
        isReturningToCenter = false;
        // These flags alone do not allow a shot after the ending: ReadyToShoot also tests
        // GameHasEnded.
        canShoot = true;
        isPositioning = true;
        if (!GameHasEnded && timereffect.Instance is { } timer) timer.timerIsRunning = true;
        if (scoredThisTurn)
        {
            Log.Info("Turn complete! Player scored, triggering multiplier rotation...");
            HoleMultiplierManager.Instance?.RotateMultipliersClockwise();
            // Cleared for the next turn only now; clearing it before the penalty test would charge
            // a striker for a scoring turn.
            scoredThisTurn = false;
        }
        else Log.Info("Turn complete! No pieces scored, no rotation.");
    }

    /// <summary>
    /// Takes one striker, never below zero, and empties the power-up bar. The label is not changed
    /// here but halfway through the animation. Going from 1 to 0 ends the match within this same
    /// call, while the animation is still to play.
    /// </summary>
    public void ApplyStrikerPenalty()
    {
        if (GameHasEnded) return;
        currentStrikerCount = Math.Max(0, currentStrikerCount - 1);
        MatchSeams.PowerUps(Host)?.ResetProgress();
        StartRoutine(PlayPenaltyAnimation());
        CarromSoundManager.Instance?.PlayStrikerPottedSound();
        Log.Info($"Striker penalty applied! Remaining strikers: {currentStrikerCount}");
        if (currentStrikerCount <= 0)
        {
            Log.Warning("No strikers left! Game Over!");
            OnGameOver();
        }
    }

    /// <summary>
    /// Closes shooting and lets the timer play the ending. The pause menu also calls this when the
    /// player leaves, after setting the count to zero.
    /// </summary>
    public void OnGameOver()
    {
        canShoot = false;
        isPositioning = false;
        timereffect.Instance?.GameOverAnimation();
        Log.Info("Game Over - No strikers remaining!");
    }

    /// <summary>
    /// Moves a "-1" onto the striker count. With the default 0.8 s, the count changes at 0.4 s, the
    /// fade runs from 0.6 s to 0.8 s, and the object is then destroyed. Without a count label there
    /// is nothing to animate towards.
    /// </summary>
    public IEnumerator PlayPenaltyAnimation()
    {
        if (strikerCountText is null)
        {
            UpdateStrikerCountUI();
            yield break;
        }
        var countRect = strikerCountText.RectTransform!;
        var parent = strikerCountText.GameObject.Parent;
        GameObject penalty;
        Label? label;
        if (penaltyTextTemplate is not null)
        {
            penalty = Instantiate(penaltyTextTemplate, parent);
            penalty.SetActive(true);
            label = penalty.GetComponentInChildren<Label>();
        }
        else
        {
            penalty = Scene.CreateUIObject("PenaltyText", parent);
            label = penalty.AddComponent<Label>();
            label.FontSize = strikerCountText.FontSize * 1.2f;
            label.Bold = strikerCountText.Bold;
            label.Alignment = strikerCountText.Alignment;
            label.RaycastTarget = false;
        }
        if (label is not null)
        {
            label.Text = "-1";
            label.Color = penaltyTextColor;
        }
        var rect = penalty.RectTransform;
        // The same anchors, pivot and size as the count, so that both anchored positions are
        // measured alike and the text ends exactly over it.
        rect.AnchorMin = countRect.AnchorMin;
        rect.AnchorMax = countRect.AnchorMax;
        rect.Pivot = countRect.Pivot;
        rect.SizeDelta = countRect.SizeDelta;
        rect.AnchoredPosition = countRect.AnchoredPosition + new Vector2(0, 200);

        var seq = Host.Tweens.Sequence(rect);
        seq.Append(rect.DoAnchorPos(countRect.AnchoredPosition, penaltyAnimDuration).SetEase(penaltyMoveEase));
        if (label is not null) seq.Insert(0.75f * penaltyAnimDuration, label.DoFade(0f, 0.25f * penaltyAnimDuration));
        seq.InsertCallback(0.5f * penaltyAnimDuration, UpdateStrikerCountUI);
        seq.OnComplete(() => penalty.Destroy());
        yield return seq;
    }

    /// <summary>
    /// maxStrikers is the starting count, not a cap: adding 2 to 5 gives 7.
    /// </summary>
    public void AddStrikers(int amount)
    {
        currentStrikerCount += amount;
        UpdateStrikerCountUI();
    }

    public void ResetStrikerCount()
    {
        currentStrikerCount = maxStrikers;
        UpdateStrikerCountUI();
    }

    public int GetCurrentStrikerCount() => currentStrikerCount;

    public void UpdateStrikerCountUI()
    {
        if (strikerCountText is not null) strikerCountText.Text = currentStrikerCount.ToString(CultureInfo.InvariantCulture);
    }

    // ---- pocketed pieces and stars ------------------------------------------------------------

    public int CountTotalPieces()
    {
        // The result is a number of colliders, so it equals the number of pieces only while each
        // has a single collider on this layer.
        Host.Physics.OverlapCircle(Vector2.Zero, 1000f, carromPieceLayer, _moving);
        int n = _moving.Count;
        Log.Info($"Total pieces counted on CarromPiece layer: {n}");
        return n;
    }

    public int GetCurrentPottedPieces() => currentPottedPieces;

    /// <summary>Every piece of the board has been pocketed.</summary>
    public bool BoardCleared => totalPiecesToPot > 0 && currentPottedPieces >= totalPiecesToPot;

    public void UpdatePottedPiecesUI()
    {
        if (pottedPiecesText is not null) pottedPiecesText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", currentPottedPieces, totalPiecesToPot);
    }

    /// <summary>
    /// The flag is raised before counting, because counting the last piece starts the ending.
    /// </summary>
    public void NotifyPieceScored()
    {
        scoredThisTurn = true;
        IncrementPottedPieces();
        Log.Info("StrikerController: Piece scored this turn!");
    }

    public void IncrementPottedPieces()
    {
        // totalPiecesToPot must be set before the first pocket: it is the upper bound here and the
        // mark for a cleared board.
        currentPottedPieces = Math.Clamp(currentPottedPieces + 1, 0, totalPiecesToPot);
        Log.Info($"Piece potted! Total: {currentPottedPieces}/{totalPiecesToPot}");
        UpdatePottedPiecesUI();
        AnimatePottedPiecesSlider();
        if (currentPottedPieces >= totalPiecesToPot)
        {
            Log.Info("All pieces potted! Player wins!");
            OnAllPiecesPotted();
        }
        // With one piece left the cinematic shot is switched on: on a board of 9, after the
        // eighth.
        if (currentPottedPieces == totalPiecesToPot - 1) enableCinematicShoot = true;
    }

    public void OnAllPiecesPotted()
    {
        Log.Info("Victory! All pieces have been potted!");
        timereffect.Instance?.GameClearedAnimation();
    }

    public void ResetPottedPieces()
    {
        currentPottedPieces = 0;
        UpdatePottedPiecesUI();
        // A bar tween still running would overwrite the zero written next.
        pottedSliderTween?.Kill();
        pottedPiecesSlider?.SetValueWithoutNotify(0);
    }

    public void AnimatePottedPiecesSlider()
    {
        if (pottedPiecesSlider is not { } bar) return;
        pottedSliderTween?.Kill();
        // The cast keeps the division from dropping the fraction: 3 of 12 gives 0.25, not 0. An
        // empty board gives 0 instead of dividing by zero.
        float target = totalPiecesToPot == 0 ? 0f : currentPottedPieces / (float)totalPiecesToPot;
        // Stars follow the value shown, so each lights as the bar passes its mark. The check on
        // completion covers the final value.
        pottedSliderTween = Host.Tweens.To(bar, static s => s.Value, static (s, v) => s.SetValueWithoutNotify(v), target, sliderAnimDuration)
            .SetEase(sliderAnimEase)
            .OnUpdate(() => CheckAndUpdateStars(bar.Value))
            .OnComplete(() => CheckAndUpdateStars(bar.Value));
    }

    /// <summary>
    /// Runs on every update of the bar, so each flag makes its star light once. A jump in the value
    /// can light several in one call.
    /// </summary>
    public void CheckAndUpdateStars(float sliderValue01)
    {
        if (!star1Awarded && sliderValue01 >= star1Threshold) { star1Awarded = true; AwardStar(star1Image); }
        if (!star2Awarded && sliderValue01 >= star2Threshold) { star2Awarded = true; AwardStar(star2Image); }
        if (!star3Awarded && sliderValue01 >= star3Threshold) { star3Awarded = true; AwardStar(star3Image); }
    }

    public void AwardStar(Image? img)
    {
        if (img is null) return;
        img.Sprite = starOnSprite ?? img.Sprite;
        img.Color = starOnColor;
        // Stops an earlier pop and starts again from normal size, so pops do not build on each
        // other.
        Host.Tweens.Kill(img.Transform);
        img.Transform.LocalScale = Vector2.One;
        var seq = Host.Tweens.Sequence(img.Transform);
        seq.Append(img.Transform.DoScale(starPopUpScale, starPopDuration).SetEase(Ease.OutBack));
        seq.Append(img.Transform.DoScale(1f, starPopDuration).SetEase(Ease.OutQuad));
    }

    public void SetStarOff(Image? img)
    {
        if (img is null) return;
        img.Sprite = starOffSprite ?? img.Sprite;
        img.Color = starOffColor;
        // A star reset in the middle of its pop would otherwise keep growing or stay enlarged.
        Host.Tweens.Kill(img.Transform);
        img.Transform.LocalScale = Vector2.One;
    }

    /// <summary>
    /// Clearing the flags lets the stars be won again. A bar tween still running could light them
    /// at once, and ResetPottedPieces is what stops it.
    /// </summary>
    public void ResetStarsUI()
    {
        star1Awarded = star2Awarded = star3Awarded = false;
        SetStarOff(star1Image);
        SetStarOff(star2Image);
        SetStarOff(star3Image);
    }
}
