/*
 * Carries one turn from placing the striker to the moment it is struck. Slider changes reach
 * UpdateStrikerPosition through OnSliderValueChanged, and letting go of the slider runs
 * AdjustPositionForOverlaps. On every update HandleShootingInput turns a press, hold and release
 * into UpdateAimArrow and ShootStriker, which both read CappedDrag, so the arrow and the shot
 * agree on direction and power. TakeShot then applies the impulse, stops the match clock and hands
 * control to the WaitForAllPiecesToStop routine. The flags canShoot, isReturningToCenter,
 * isPositioning and GameHasEnded decide which of these steps may act.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Match;

/// <summary>
/// Owns the striker: slides it along the baseline (slider; the keys through KeyboardAim), keeps it off the pieces,
/// turns a pull-back drag into an aim and a shot, then resolves the turn (settle wait, blank-turn
/// penalty, return to the baseline, multiplier rotation) and ends the match when the board is
/// cleared or no striker is left.
/// </summary>
public sealed partial class StrikerController : Component
{
    // ---- placement and aiming settings ----
    public Slider? positionSlider;
    /// <summary>
    /// Ends of the baseline in world units: slider value 0 maps to minX and 1 to maxX.
    /// </summary>
    public float minX = -3f, maxX = 3f;
    public float fixedY = -3.5f;
    public Transform? strikerTransform;
    public PhysicsBody? strikerRigidbody;
    public CircleCollider? strikerCollider;
    public Striker? strikerScript;
    public SpriteRenderer? strikerSpriteRenderer;
    public int pieceLayer;
    /// <summary>
    /// Radius of the circle tested against the pieces, shared by the overlap tint and the search
    /// for a free spot.
    /// </summary>
    public float overlapCheckRadius = 0.3f;
    public float pushAwayDistance = 0.1f;
    public Color normalColor = Color.White;
    public Color overlapColor = new(1, 0, 0, 1);
    /// <summary>The striker's tint while it travels back to the baseline (the overlap colour unless the scene gives one).</summary>
    public Color? returnColor;
    public float maxDragDistance = 3f;
    public float powerMultiplier = 15f;
    public float minShootForce = 2f;
    public LineRenderer? aimArrow;
    public LineRenderer? trajectoryLine;
    public Transform? arrowHeadQuad;
    public SpriteRenderer? powerCircle;
    public float minCircleScale = 0.5f, maxCircleScale = 2f;
    public float arrowLengthMultiplier = 0.5f;
    public float minTrajectoryLineLength = 2f, maxTrajectoryLineLength = 6f;
    public Sprite? lowPowerSprite, midPowerSprite, highPowerSprite;
    public float minArrowHeadScale = 0.5f, maxArrowHeadScale = 1.5f;
    public Texture? arrowHeadMaskTexture;
    public Texture? lowPowerPattern, midPowerPattern, highPowerPattern;
    public float textureScrollSpeed = 2f;
    public float textureTilingMultiplier = 1f;
    public bool enableCinematicShoot;
    public CinematicCameraController? cinematicCamera;

    // ---- placement and aiming state ----
    public bool isDragging;
    /// <summary>
    /// World positions, not screen positions; their difference is the pull-back vector.
    /// </summary>
    public Vector2 dragStartPosition, currentDragPosition;
    public bool canShoot = true;
    public bool isPositioning = true;
    public bool isSliderDragging;
    public bool isReturningToCenter;
    public Vector2 centerPosition;
    public bool scoredThisTurn;
    public bool GameHasEnded;
    public bool isSuperAim;
    /// <summary>
    /// Created in OnStarted for this component alone and destroyed in OnDestroyed.
    /// </summary>
    public Material? arrowHeadMaterial;
    public MeshRenderer? arrowHeadRenderer;

    /// <summary>Impulse of the last shot (zero before any), for tests and the bot.</summary>
    public Vector2 LastShotImpulse { get; private set; }
    public int ShotCount { get; private set; }

    private Camera? _camera;
    /// <summary>
    /// Buffer reused by each AdjustPositionForOverlaps call, so its contents count only until the
    /// next query.
    /// </summary>
    private readonly List<Collider> _overlaps = new();
    /// <summary>
    /// Kept in a field so that OnDestroyed removes the very delegate that OnStarted added.
    /// </summary>
    private Action<float>? _sliderListener;

    private int PieceMask => pieceLayer;

    protected override void OnStarted()
    {
        Time.TargetFrameRate = 60;
        currentStrikerCount = maxStrikers;
        UpdateStrikerCountUI();
        totalPiecesToPot = CountTotalPieces();
        currentPottedPieces = 0;
        UpdatePottedPiecesUI();
        if (pottedPiecesSlider is not null)
        {
            pottedPiecesSlider.MinValue = 0;
            pottedPiecesSlider.MaxValue = 1;
            pottedPiecesSlider.SetValueWithoutNotify(0);
            pottedPiecesSlider.Interactable = false;
        }
        // Midpoint of the baseline; the default range of -3 to 3 gives x = 0.
        centerPosition = new Vector2(minX + (maxX - minX) * 0.5f, fixedY);
        _camera = Camera.Main(Scene);
        if (enableCinematicShoot && cinematicCamera is null)
        {
            cinematicCamera = _camera?.GetComponent<CinematicCameraController>();
            if (cinematicCamera is null)
                Log.Warning("Cinematic shoot is enabled but CinematicCameraController is not found on main camera!");
        }
        if (positionSlider is not null)
        {
            positionSlider.MinValue = 0;
            positionSlider.MaxValue = 1;
            // Set before the listener is attached, so this assignment does not reach
            // OnSliderValueChanged; the explicit UpdateStrikerPosition call below places the
            // striker, with or without a slider.
            positionSlider.Value = 0.5f;
            _sliderListener = OnSliderValueChanged;
            positionSlider.OnValueChanged.AddListener(_sliderListener);
            var trigger = positionSlider.GetComponent<PointerEvents>() ?? positionSlider.GameObject.AddComponent<PointerEvents>();
            // A press during the return to the baseline is ignored, so it cannot start a slider
            // drag.
            trigger.PointerDown.AddListener(_ => { if (!isReturningToCenter) isSliderDragging = true; });
            trigger.PointerUp.AddListener(_ => OnSliderPointerUp());
        }
        UpdateStrikerPosition(0.5f);
        if (aimArrow is not null)
        {
            aimArrow.Enabled = false;
            aimArrow.StartWidth = aimArrow.EndWidth = 0.06f;
            aimArrow.PositionCount = 2;
        }
        if (trajectoryLine is not null)
        {
            trajectoryLine.Enabled = false;
            trajectoryLine.PositionCount = 2;
        }
        if (arrowHeadQuad is not null)
        {
            arrowHeadQuad.GameObject.SetActive(false);
            arrowHeadRenderer = arrowHeadQuad.GameObject.GetComponent<MeshRenderer>();
            if (arrowHeadRenderer is not null)
            {
                // The arrow head gets its own Material, because UpdateArrowHeadMaterial changes
                // its textures and scale while aiming.
                arrowHeadMaterial = new Material(arrowHeadRenderer.Material ?? new Material("ArrowHead"));
                arrowHeadRenderer.Material = arrowHeadMaterial;
                if (arrowHeadMaskTexture is not null) arrowHeadMaterial.SetTexture("_MaskTex", arrowHeadMaskTexture);
            }
        }
        if (powerCircle is not null) powerCircle.Enabled = false;
        if (strikerTransform is not null)
        {
            var s = strikerTransform.GameObject;
            // A reference already assigned wins; only empty ones are looked up on the striker's
            // object.
            strikerRigidbody ??= s.GetComponent<PhysicsBody>();
            strikerCollider ??= s.GetComponent<CircleCollider>();
            strikerSpriteRenderer ??= s.GetComponent<SpriteRenderer>();
            strikerScript ??= s.GetComponent<Striker>();
        }
        // The sprite's own colour replaces the field's value, and becomes the colour restored
        // whenever an overlap ends.
        if (strikerSpriteRenderer is not null) normalColor = strikerSpriteRenderer.Color;
        // The collider stays off during placement and is switched on by TakeShot, so the striker
        // can slide past pieces without colliding with them. Overlaps are found by circle queries
        // instead.
        if (strikerCollider is not null) strikerCollider.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (positionSlider is not null && _sliderListener is not null) positionSlider.OnValueChanged.RemoveListener(_sliderListener);
        arrowHeadMaterial?.Destroy();
        returnTween?.Kill();
        sliderTween?.Kill();
        pottedSliderTween?.Kill();
        _turn.Stop();
        _cinematicExit.Stop();
        // The delayed exit has just been stopped, so the camera has to be taken out of cinematic
        // mode here.
        if (enableCinematicShoot && cinematicCamera is { isInCinematicMode: true } cam) cam.ExitCinematicMode();
    }

    // The keys (placement and aim) are the keyboard-play component's.
    protected override void OnUpdate() => HandleShootingInput();

    // ---- placement --------------------------------------------------------------------------

    public void OnSliderValueChanged(float value)
    {
        if (!isReturningToCenter) UpdateStrikerPosition(value);
    }

    public void OnSliderPointerDown()
    {
        if (!isReturningToCenter) isSliderDragging = true;
    }

    public void OnSliderPointerUp()
    {
        if (isReturningToCenter || strikerTransform is null) return;
        isSliderDragging = false;
        // The striker may be dropped on a piece, so the release looks for a clear spot and moves
        // the slider to match. Differences under about 0.00001 units count as no move.
        var p = strikerTransform.Position;
        var a = AdjustPositionForOverlaps(p);
        if (Vector2.DistanceSquared(a, p) >= 1e-10f)
        {
            strikerTransform.Position = a;
            // Set without notifying, so the knob follows the corrected position without
            // OnSliderValueChanged placing the striker a second time.
            positionSlider?.SetValueWithoutNotify(SliderValueFor(a.X));
        }
        if (strikerSpriteRenderer is not null) strikerSpriteRenderer.Color = normalColor;
    }

    /// <summary>
    /// Inverse of the mapping in UpdateStrikerPosition: with the default range, x = 1.5 gives 4.5 /
    /// 6 = 0.75. A range of zero width returns 0 rather than dividing by zero.
    /// </summary>
    private float SliderValueFor(float x) => maxX == minX ? 0f : Math.Clamp((x - minX) / (maxX - minX), 0f, 1f);

    public void UpdateStrikerPosition(float normalizedValue)
    {
        if (strikerTransform is null || isReturningToCenter) return;
        float x = minX + Math.Clamp(normalizedValue, 0f, 1f) * (maxX - minX);
        var p = new Vector2(x, fixedY);
        strikerTransform.Position = p;
        // The tint is only feedback for a slider drag; moves made in other ways leave the colour
        // alone.
        if (isSliderDragging && isPositioning) CheckOverlapAndUpdateColor(p);
    }

    /// <summary>The bot's placement: what a slider release does, without the pointer on the slider.</summary>
    internal void UpdateStrikerPositionForBot(float value)
    {
        UpdateStrikerPosition(value);
        // Runs the same overlap correction and colour reset as a player's release.
        OnSliderPointerUp();
    }

    public void CheckOverlapAndUpdateColor(Vector2 position)
    {
        if (strikerSpriteRenderer is null) return;
        bool overlaps = Host.Physics.OverlapCircleAny(position, overlapCheckRadius, PieceMask) is not null;
        strikerSpriteRenderer.Color = overlaps ? overlapColor : normalColor;
    }

    private bool IsFree(float x) => Host.Physics.OverlapCircleAny(new Vector2(x, fixedY), overlapCheckRadius, PieceMask) is null;

    /// <summary>Slides a placement along the baseline until the striker clears every piece.</summary>
    public Vector2 AdjustPositionForOverlaps(Vector2 proposedPosition)
    {
        var p = proposedPosition;
        Host.Physics.OverlapCircle(p, overlapCheckRadius, PieceMask, _overlaps);
        if (_overlaps.Count == 0) return p;

        // The nearest piece decides both how far and which way to move.
        Collider nearest = _overlaps[0];
        float best = Vector2.Distance(p, nearest.Transform.Position);
        for (int i = 1; i < _overlaps.Count; i++)
        {
            float d = Vector2.Distance(p, _overlaps[i].Transform.Position);
            if (d < best) { best = d; nearest = _overlaps[i]; }
        }
        // Distance still missing for a comfortable gap. With the defaults the target is 0.3 + 0.1
        // + 0.1 = 0.5, so a piece 0.35 away leaves 0.15 to move.
        float overlap = overlapCheckRadius + 0.1f + pushAwayDistance - best;
        if (overlap <= 0) return p;

        float dx = nearest.Transform.Position.X - p.X;
        // Points away from the nearest piece: left if it lies to the right, and the reverse. When
        // the two are within 0.01 horizontally there is no clear side, so left is taken.
        float dir = MathF.Abs(dx) > 0.01f ? (dx >= 0 ? -1f : 1f) : -1f;
        float k = 1f;
        // Tries the preferred side first, then the other, with steps growing from 1 to 8 times the
        // overlap. For an overlap of 0.15 that is 0.15, 0.225 and so on up to 1.2 units, each
        // clamped to the baseline.
        for (int attempt = 0; attempt < 15; attempt++, k += 0.5f)
        {
            float x1 = Math.Clamp(p.X + overlap * dir * k, minX, maxX);
            if (IsFree(x1)) return new Vector2(x1, fixedY);
            float x2 = Math.Clamp(p.X - overlap * dir * k, minX, maxX);
            if (IsFree(x2)) return new Vector2(x2, fixedY);
        }
        // Nothing free nearby, so the side with more room is scanned from near its end back
        // towards the striker in steps of 0.1. From x = -1 with the defaults, 4 units lie to the
        // right against 2 to the left, and the scan starts at 2.5.
        if (maxX - p.X > p.X - minX)
        {
            for (float x = maxX - 0.5f; x > p.X; x -= 0.1f)
                if (IsFree(x)) return new Vector2(x, fixedY);
        }
        else
        {
            for (float x = minX + 0.5f; x < p.X; x += 0.1f)
                if (IsFree(x)) return new Vector2(x, fixedY);
        }
        // With no free spot found, the proposed position is returned unchanged, so callers cannot
        // take the result as proof of a clear spot.
        return p;
    }

    // ---- aiming -----------------------------------------------------------------------------

    public void ShowAimArrow() => SetAimVisible(true);
    public void HideAimArrow() => SetAimVisible(false);

    private void SetAimVisible(bool visible)
    {
        if (aimArrow is not null) aimArrow.Enabled = visible;
        if (trajectoryLine is not null) trajectoryLine.Enabled = visible;
        arrowHeadQuad?.GameObject.SetActive(visible);
        if (powerCircle is not null) powerCircle.Enabled = visible;
    }

    public void HandleShootingInput()
    {
        if (inputLocked || !canShoot || isReturningToCenter || GameHasEnded || strikerTransform is null) return;
        // A striker still moving faster than 0.1 cannot be aimed; this also clears canShoot, which
        // nothing in this method sets again.
        if (strikerRigidbody is not null && strikerRigidbody.Speed > 0.1f)
        {
            canShoot = false;
            HideAimArrow();
            return;
        }
        var input = Host.Input;
        _camera ??= Camera.Main(Scene);
        if (_camera is null) return;
        // A press the UI took (a button, an open panel or pop-up over the board) never aims the striker.
        if (input.PointerPressed && !EventSystem.TookPress(Host))
        {
            var world = _camera.ScreenToWorld(input.PointerPosition);
            // Only a press within 0.35 units of the striker's centre starts an aim; later movement
            // may go anywhere.
            if (Vector2.Distance(world, strikerTransform.Position) < 0.35f)
            {
                dragStartPosition = world;
                currentDragPosition = world;
                isDragging = true;
                ShowAimArrow();
            }
        }
        if (isDragging && input.PointerHeld)
        {
            currentDragPosition = _camera.ScreenToWorld(input.PointerPosition);
            UpdateAimArrow();
        }
        if (isDragging && input.PointerReleased)
        {
            // The position is read again on release, so the shot uses the final pointer position
            // even if no hold was seen in this update.
            currentDragPosition = _camera.ScreenToWorld(input.PointerPosition);
            isDragging = false;
            ShootStriker();
            HideAimArrow();
        }
    }

    /// <summary>An aim in progress when the app loses focus is dropped: the release may never come, or land on the settings panel.</summary>
    protected override void OnAppFocus(bool hasFocus)
    {
        // Clearing isDragging is enough to cancel: a later release is then ignored and no shot is
        // fired.
        if (hasFocus || !isDragging) return;
        isDragging = false;
        HideAimArrow();
    }

    /// <summary>The pull-back vector capped at <see cref="maxDragDistance"/>, and its length.</summary>
    public (Vector2 drag, float length) CappedDrag()
    {
        // Start minus current, so the shot goes opposite to the pull. Pulling 4 units straight
        // down gives (0, 4), which the default cap of 3 scales to (0, 3). Pulls of almost no
        // length return zero, which avoids dividing by a tiny length.
        var drag = dragStartPosition - currentDragPosition;
        float m = drag.Length();
        if (m <= 1e-5f) return (Vector2.Zero, 0f);
        if (m > maxDragDistance) { drag *= maxDragDistance / m; m = maxDragDistance; }
        return (drag, m);
    }

    /// <summary>
    /// Shortest pull that shoots, as a drag length: 2 / 15, about 0.133 units by default, which is
    /// where the impulse reaches minShootForce.
    /// </summary>
    public float ShotThreshold => minShootForce / powerMultiplier;

    public float PowerPercent(float m) => Math.Clamp(m / maxDragDistance, 0f, 1f);

    public enum PowerBand { Low, Mid, High }

    /// <summary>
    /// Each limit belongs to the band above it. With a maximum drag of 3, Mid starts at 1.35 units
    /// and High at 2.25.
    /// </summary>
    public static PowerBand BandOf(float powerPercent) =>
        powerPercent < 0.45f ? PowerBand.Low : powerPercent < 0.75f ? PowerBand.Mid : PowerBand.High;

    /// <summary>
    /// A missing asset falls back to the next lower band, so a scene that supplies only the low one
    /// still shows something at full power.
    /// </summary>
    private static T? ByBand<T>(PowerBand band, T? low, T? mid, T? high) where T : class => band switch
    {
        PowerBand.Low => low,
        PowerBand.Mid => mid ?? low,
        _ => high ?? mid ?? low,
    };

    public void UpdateAimArrow()
    {
        if (aimArrow is null || strikerTransform is null) return;
        var (drag, m) = CappedDrag();
        // Too short a pull hides the arrow but keeps the drag alive, so pulling further brings it
        // back.
        if (m < ShotThreshold)
        {
            HideAimArrow();
            return;
        }
        ShowAimArrow();
        float power = PowerPercent(m);
        var band = BandOf(power);
        var sprite = ByBand(band, lowPowerSprite, midPowerSprite, highPowerSprite);
        var pattern = ByBand(band, lowPowerPattern, midPowerPattern, highPowerPattern);
        if (sprite is not null && aimArrow.Material is { } arrowMaterial) arrowMaterial.MainTexture = sprite.Texture;

        var s = strikerTransform.Position;
        float r = GetPowerCircleRadius();
        float len = drag.Length();
        var u = len <= 1e-5f ? Vector2.Zero : drag / len;
        var tip = s + u * r * 0.8f;
        aimArrow.SetPosition(0, s);
        aimArrow.SetPosition(1, tip);
        if (trajectoryLine is not null)
        {
            // Super aim only lengthens the preview line. At half power the defaults give 2 + 0.5 *
            // 4 = 4 units, against 2 + 0.5 * 13 = 8.5 with super aim.
            float l = isSuperAim ? 15f : maxTrajectoryLineLength;
            float length = minTrajectoryLineLength + power * (l - minTrajectoryLineLength);
            // The preview starts at the edge of the power circle, while the arrow's tip stops at
            // 80% of its radius.
            var b = s + u * r;
            trajectoryLine.SetPosition(0, b);
            trajectoryLine.SetPosition(1, b + u * length);
        }
        if (arrowHeadQuad is not null)
        {
            arrowHeadQuad.Position = tip;
            if (m > 0.01f) arrowHeadQuad.Rotation = MathF.Atan2(drag.Y, drag.X) * 180f / MathF.PI;
            float scale = minArrowHeadScale + power * (maxArrowHeadScale - minArrowHeadScale);
            arrowHeadQuad.LocalScale = new Vector2(scale, scale);
            UpdateArrowHeadMaterial(power, pattern);
        }
        if (powerCircle is not null)
        {
            float scale = minCircleScale + power * (maxCircleScale - minCircleScale);
            powerCircle.Transform.LocalScale = new Vector2(scale, scale);
            powerCircle.Transform.Position = s;
        }
        UpdateArrowTextureMotion(power, drag);
    }

    public float GetPowerCircleRadius()
    {
        if (powerCircle is null) return 1f;
        return powerCircle.Transform.LocalScale.X * powerCircle.DrawSize.X * 0.5f;
    }

    public void UpdateArrowTextureMotion(float powerPercent, Vector2 dragVector)
    {
        if (aimArrow?.Material is not { } material) return;
        material.MainTextureOffset = new Vector2(-textureScrollSpeed * (float)Time.Time, 0);
        // Repeats grow with both power and pull length: full power at 3 units gives 1.5 * 3 * 0.5
        // * 1 = 2.25 by default. The floor of 0.1 keeps the scale above zero.
        float tiling = MathF.Max(0.1f, (Math.Clamp(powerPercent, 0f, 1f) + 0.5f) * dragVector.Length() * arrowLengthMultiplier * textureTilingMultiplier);
        material.MainTextureScale = new Vector2(tiling, 1);
    }

    public void UpdateArrowHeadMaterial(float powerPercent, Texture? patternTexture)
    {
        if (arrowHeadMaterial is null) return;
        if (patternTexture is not null) arrowHeadMaterial.SetTexture("_MainTex", patternTexture);
        arrowHeadMaterial.SetVector("_ScrollSpeed", new Vector4(-textureScrollSpeed, 0, 0, 0));
        arrowHeadMaterial.SetTextureScale("_MainTex", new Vector2(Math.Clamp(powerPercent, 0f, 1f) + 0.5f, 1));
    }

    public void ShootStriker()
    {
        if (strikerRigidbody is null) return;
        // Cleared before the length check, so any release that gets here ends super aim, even one
        // too short to shoot.
        isSuperAim = false;
        var (drag, m) = CappedDrag();
        if (m < ShotThreshold) return;
        TakeShot(drag * powerMultiplier);
    }

    /// <summary>Shoots the striker from where it stands with <paramref name="impulse"/>; the turn then runs on physics steps.</summary>
    internal void TakeShot(Vector2 impulse)
    {
        if (strikerRigidbody is null) return;
        // Raised before anything changes, so the record holds the physics step and resting
        // position from which the shot starts.
        ShotTaken?.Invoke(new ShotRecord(Host.Physics.StepCount, strikerTransform?.Position ?? Vector2.Zero, impulse));
        // Must be on before the impulse moves the striker, or it would pass through the pieces.
        if (strikerCollider is not null) strikerCollider.Enabled = true;
        isPositioning = false;
        scoredThisTurn = false;
        if (enableCinematicShoot && cinematicCamera is not null && strikerTransform is not null)
        {
            cinematicCamera.EnterCinematicMode(strikerTransform);
            _cinematicExit.Start(ExitCinematicModeAfterDelay(0.5f));
        }
        LastShotImpulse = impulse;
        ShotCount++;
        strikerRigidbody.AddImpulse(LastShotImpulse);
        if (positionSlider is not null) positionSlider.Interactable = false;
        // The flag is cleared directly, without setting StoppedByFocus, so the clock does not
        // treat this stop as a loss of focus to recover from.
        if (timereffect.Instance is { } timer) timer.timerIsRunning = false;
        _turn.Start(WaitForAllPiecesToStop());
    }

    public void SetCinematicShoot(bool enabled)
    {
        enableCinematicShoot = enabled;
        // Switching the option off during a shot releases the camera at once instead of waiting
        // for the delayed exit.
        if (!enabled && cinematicCamera is { isInCinematicMode: true } cam) cam.ExitCinematicMode();
    }

    public bool IsCinematicShootEnabled() => enableCinematicShoot;

    public IEnumerator ExitCinematicModeAfterDelay(float delay)
    {
        yield return new FixedWait(delay);
        // Checked after the wait, because SetCinematicShoot may have ended the mode in the
        // meantime.
        if (cinematicCamera is { isInCinematicMode: true } cam)
        {
            Log.Info("Exiting cinematic mode after collision delay");
            cam.ExitCinematicMode();
        }
    }
}
