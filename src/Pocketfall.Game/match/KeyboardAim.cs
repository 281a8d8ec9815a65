using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Match;

/// <summary>
/// Keyboard play: the arrows (and A/D) slide the striker along the baseline, Shift with them
/// steps it by a fraction of a piece's radius; Space or Enter starts an aim; while aiming Left and
/// Right turn it, Up and Down set the power (shown as a number next to the arrow), Space shoots and
/// Escape cancels. The aim is written into the controller as the pull-back a pointer would make
/// for the same angle and power, so the threshold, the cap, the colour bands and super aim are the
/// pointer's own and the same angle and power give the same impulse. The keys in use are shown
/// under the board.
/// </summary>
public sealed class KeyboardAim : Component
{
    public const string PlacingPrompt = "←/→ or A/D move  ·  Shift+arrow fine step  ·  Space aim";
    public const string AimingPrompt = "←/→ turn  ·  ↑/↓ power  ·  Space shoot  ·  Esc cancel";
    public const string PointerPrompt = "Slide to place  ·  drag back from the striker to shoot";

    public StrikerController? controller;
    public PauseMenu? pause;
    public Label? prompt;
    public Label? powerText;
    /// <summary>What is shown and moved with the power (the text's plate, or the text itself).</summary>
    public GameObject? powerBox;

    /// <summary>Baseline slide speed (slider units a second) and the fine step (world units).</summary>
    public float slideSpeed = 0.5f;
    public float fineStep = BoardMetrics.PieceRadius * 0.25f;
    /// <summary>Turn rate (degrees a second) and power rate (fraction a second); Shift makes both finer.</summary>
    public float turnSpeed = 60f, powerSpeed = 0.6f, fineFactor = 0.2f;

    private bool _aiming;
    private bool _sliding;
    private float _angle = 90f;
    private float _power = 0.5f;
    private string? _shownPrompt;
    private int _shownPercent = -1;

    public bool Aiming => _aiming;
    private GameObject? PowerBox => powerBox ?? powerText?.GameObject;
    /// <summary>The aim's direction in degrees (0 along +x, 90 straight up the board).</summary>
    public float AngleDegrees => _angle;
    /// <summary>The aim's power, 0 to 1 of the longest pull-back.</summary>
    public float Power => _power;

    protected override void OnStarted()
    {
        BackStack.Of(Host);
        GameObject.AddComponent<BackHandler>(b =>
        {
            b.IsOpen = () => _aiming;
            b.Close = Cancel;
            b.HoldsFocus = false;
        });
        FocusNavigator.Of(Host).WorldOwnsKeys = OwnsKeys;
        PowerBox?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        var focus = FocusNavigator.Of(Host);
        if (focus.WorldOwnsKeys == OwnsKeys) focus.WorldOwnsKeys = null;
    }

    private bool OwnsKeys() => controller is { GameHasEnded: false } && !(pause?.IsOpen ?? false);

    /// <summary>Whether the striker can take a new aim now (placed, still, the match in play, no pointer aim).</summary>
    public bool CanAim => controller is { } c && !c.inputLocked && c.canShoot && c.isPositioning && !c.isReturningToCenter && !c.GameHasEnded
        && !c.isDragging && !c.TurnInProgress && !(pause?.IsOpen ?? false);

    protected override void OnUpdate()
    {
        var c = controller;
        if (c is null) return;
        var input = Host.Input;
        if (_aiming && !CanAim) Cancel();
        if (!CanAim)
        {
            EndSlide();
            ShowPrompt(c.GameHasEnded || c.inputLocked ? null : PlacingPrompt);
            return;
        }
        if (_aiming) Aim(input);
        else Place(input);
    }

    // ---- placing ------------------------------------------------------------------------------

    private void Place(InputState input)
    {
        var c = controller!;
        ShowPrompt(PlacingPrompt);
        bool left = input.IsHeld(Key.Left) || input.IsHeld(Key.A);
        bool right = input.IsHeld(Key.Right) || input.IsHeld(Key.D);
        if (c.positionSlider is { } slider)
        {
            float span = MathF.Max(1e-4f, c.maxX - c.minX);
            if (input.IsHeld(Key.Shift))
            {
                int dir = (input.WasPressed(Key.Left) || input.WasPressed(Key.A) ? -1 : 0) + (input.WasPressed(Key.Right) || input.WasPressed(Key.D) ? 1 : 0);
                if (dir != 0)
                {
                    BeginSlide();
                    slider.Value = Math.Clamp(slider.Value + dir * fineStep / span, 0f, 1f);
                }
            }
            else if (left != right)
            {
                BeginSlide();
                slider.Value = Math.Clamp(slider.Value + (right ? 1 : -1) * slideSpeed * Time.DeltaTime, 0f, 1f);
            }
            if (!left && !right) EndSlide();
        }
        if (input.WasPressed(Key.Space) || input.WasPressed(Key.Enter))
        {
            input.Consume(Key.Space);
            input.Consume(Key.Enter);
            EndSlide();
            BeginAim();
        }
    }

    private void BeginSlide()
    {
        if (_sliding || controller is null) return;
        _sliding = true;
        controller.isSliderDragging = true;
    }

    /// <summary>Letting go of the keys is letting go of the slider: the striker is pushed clear of any piece.</summary>
    private void EndSlide()
    {
        if (!_sliding || controller is null) return;
        _sliding = false;
        controller.OnSliderPointerUp();
    }

    // ---- aiming -------------------------------------------------------------------------------

    public void BeginAim()
    {
        if (!CanAim) return;
        _aiming = true;
        WriteAim();
    }

    private void Aim(InputState input)
    {
        ShowPrompt(AimingPrompt);
        float fine = input.IsHeld(Key.Shift) ? fineFactor : 1f;
        float dt = Time.UnscaledDeltaTime;
        bool left = input.IsHeld(Key.Left) || input.IsHeld(Key.A);
        bool right = input.IsHeld(Key.Right) || input.IsHeld(Key.D);
        if (left != right) _angle += (left ? 1 : -1) * turnSpeed * fine * dt;
        _angle = Math.Clamp(_angle, 0f, 180f);
        bool up = input.IsHeld(Key.Up), down = input.IsHeld(Key.Down);
        if (up != down) _power = Math.Clamp(_power + (up ? 1 : -1) * powerSpeed * fine * dt, 0f, 1f);
        WriteAim();
        if (input.WasPressed(Key.Space) || input.WasPressed(Key.Enter))
        {
            input.Consume(Key.Space);
            input.Consume(Key.Enter);
            Shoot();
        }
    }

    /// <summary>Sets the aim directly (degrees, 0 to 1), as the keys would reach it.</summary>
    public void SetAim(float angleDegrees, float power)
    {
        _angle = Math.Clamp(angleDegrees, 0f, 180f);
        _power = Math.Clamp(power, 0f, 1f);
        if (_aiming) WriteAim();
    }

    /// <summary>
    /// The pull-back for the current angle and power: the pointer starts on the striker and is
    /// drawn back, away from where the shot goes, by the power's share of the longest drag.
    /// </summary>
    public static Vector2 PullBackFor(float angleDegrees, float power, float maxDragDistance)
    {
        float a = angleDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * (power * maxDragDistance);
    }

    private void WriteAim()
    {
        var c = controller!;
        if (c.strikerTransform is null) return;
        var s = c.strikerTransform.Position;
        c.dragStartPosition = s;
        c.currentDragPosition = s - PullBackFor(_angle, _power, c.maxDragDistance);
        c.UpdateAimArrow();
        ShowPower(s);
    }

    private void ShowPower(Vector2 striker)
    {
        if (powerText is null || controller is null) return;
        var (_, m) = controller.CappedDrag();
        bool visible = _aiming && m >= controller.ShotThreshold;
        var box = PowerBox!;
        if (box.ActiveSelf != visible) box.SetActive(visible);
        int percent = (int)MathF.Round(_power * 100f);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            powerText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        // Under the striker, on the side the aim never points to.
        if (visible && Camera.Main(Scene) is { } cam)
            box.Transform.Position = cam.WorldToScreen(striker + new Vector2(0, -0.5f));
    }

    public void Shoot()
    {
        if (!_aiming || controller is null) return;
        _aiming = false;
        WriteAim();
        controller.ShootStriker();
        controller.HideAimArrow();
        PowerBox?.SetActive(false);
    }

    public void Cancel()
    {
        if (!_aiming) return;
        _aiming = false;
        controller?.HideAimArrow();
        PowerBox?.SetActive(false);
    }

    private void ShowPrompt(string? text)
    {
        if (prompt is null || ReferenceEquals(text, _shownPrompt)) return;
        _shownPrompt = text;
        prompt.Text = text is null ? "" : text + "\n" + PointerPrompt;
    }
}
