/*
 * Switches the camera between two states, with isInCinematicMode as the guard: entering twice or
 * leaving twice does nothing. While the mode is on, OnLateUpdate moves the camera after the target
 * and zoomTween changes its size; on leaving, _returnTween takes over the position and glides it
 * back to the point stored at creation. Time scale and fixed step are global, so both are changed
 * together on entry, exit and destruction.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Game.Match;

/// <summary>
/// The slow-motion close-up of a decisive shot: zooms in and follows the striker, slows game time
/// and physics to <see cref="timeSlowScale"/>, shows the striker's trail and hides the multipliers;
/// leaving the mode restores all of it. Zoom, follow and fades run on real time.
/// </summary>
public sealed class CinematicCameraController : Component
{
    public const float NormalFixedStep = 0.02f;

    public TrailRenderer? strikertrail;
    public float cinematicZoomSize = 3f;
    public float normalZoomSize = 5f;
    public float zoomDuration = 0.5f;
    public float timeSlowScale = 0.3f;
    public Ease zoomInEase = Ease.OutQuad;
    public Ease zoomOutEase = Ease.InOutQuad;
    public float followSmoothness = 5f;
    public Vector3 cameraOffset = new(0, 0, -10);
    public Camera? mainCamera;
    public Transform? targetToFollow;
    public bool isInCinematicMode;
    public Vector2 originalCameraPosition;
    public Tween? zoomTween;
    private Tween? _returnTween;

    protected override void OnCreated()
    {
        mainCamera ??= GetComponent<Camera>() ?? Camera.Main(Scene);
        originalCameraPosition = (mainCamera?.Transform ?? Transform).Position;
    }

    public bool IsInCinematicMode() => isInCinematicMode;

    public void EnterCinematicMode(Transform target)
    {
        // A call during the mode is dropped along with its target, so following another target
        // needs an exit first.
        if (isInCinematicMode) return;
        isInCinematicMode = true;
        targetToFollow = target;
        zoomTween?.Kill();
        // A return move still running would write the camera position against the follow in
        // OnLateUpdate.
        _returnTween?.Kill();
        if (mainCamera is { } cam) zoomTween = ZoomTo(cam, cinematicZoomSize, zoomInEase);
        Time.TimeScale = timeSlowScale;
        // Scaling the step with time keeps physics at one step per 0.02 real seconds: 0.3 * 0.02 =
        // 0.006 game seconds each.
        Time.FixedDeltaTime = timeSlowScale * NormalFixedStep;
        HoleMultiplierManager.Instance?.FadeOutAllMultipliers(zoomDuration * 0.5f);
        if (strikertrail is not null) { strikertrail.Clear(); strikertrail.Enabled = true; }
        Log.Info("Entered cinematic mode - Time scale: " + Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ExitCinematicMode()
    {
        if (!isInCinematicMode) return;
        isInCinematicMode = false;
        zoomTween?.Kill();
        if (mainCamera is { } cam)
        {
            zoomTween = ZoomTo(cam, normalZoomSize, zoomOutEase);
            _returnTween?.Kill();
            _returnTween = cam.Transform.DoMove(originalCameraPosition, zoomDuration).SetEase(zoomOutEase).SetRealTime(true);
        }
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalFixedStep;
        targetToFollow = null;
        HoleMultiplierManager.Instance?.FadeInAllMultipliers(zoomDuration * 0.5f);
        if (strikertrail is not null) strikertrail.Enabled = false;
        Log.Info("Exited cinematic mode - Time scale: " + Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs on real time because a scaled 0.5 s zoom would last about 1.7 s at a time scale of 0.3.
    /// </summary>
    private Tween ZoomTo(Camera cam, float size, Ease ease) =>
        Host.Tweens.To(cam, static c => c.Size, static (c, v) => c.Size = v, size, zoomDuration).SetEase(ease).SetRealTime(true);

    public void SetNormalZoomSize(float size)
    {
        normalZoomSize = size;
        // During the mode the size is only stored, so the close-up is not disturbed;
        // ExitCinematicMode then zooms out to it.
        if (!isInCinematicMode && mainCamera is not null) mainCamera.Size = size;
    }

    protected override void OnLateUpdate()
    {
        if (!isInCinematicMode || targetToFollow is null || mainCamera is null) return;
        var camT = mainCamera.Transform;
        // Follow the target where it is drawn (between physics steps), so slow motion does not judder.
        var goal = Host.Physics.DrawnPosition(targetToFollow, Host.PhysicsAlpha) + new Vector2(cameraOffset.X, cameraOffset.Y);
        // Share of the remaining gap closed this frame: 5 * 0.016 = 0.08. The clamp stops a long
        // frame (0.2 s or more at 5) from overshooting the goal.
        float k = Math.Clamp(followSmoothness * Time.UnscaledDeltaTime, 0f, 1f);
        camT.Position = Vector2.Lerp(camT.Position, goal, k);
    }

    protected override void OnDestroyed()
    {
        zoomTween?.Kill();
        _returnTween?.Kill();
        // Time is reset only if this component is the one slowing it at that moment.
        if (isInCinematicMode)
        {
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = NormalFixedStep;
            isInCinematicMode = false;
        }
    }
}
