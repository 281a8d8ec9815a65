using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>Tints of a selectable's target graphic by state; each is multiplied by <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the UI's controls (buttons, sliders, text fields): interactable or not (its own flag and
/// the fading groups above), pressed, hovered and selected state, and a colour tint of its target
/// graphic by state, faded over <see cref="ColorBlock.FadeDuration"/> of real time. Pressing an
/// interactable selectable selects it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintTime, _tintDuration;
    private bool _tintStarted;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic the transition tints; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>Its own flag, the fading groups above, and the object active and the component enabled.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && FadingGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => EventSystem.Of(Host).SetSelected(GameObject);

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled()
    {
        // A copy made from a template starts fresh, whatever state the template was in.
        IsPointerDown = IsPointerInside = false;
        IsSelected = EventSystem.Of(Host).Selected == GameObject;
        ApplyTint(instant: true);
        FocusNavigator.Of(Host).Track(this);
    }

    protected internal override void OnDisabled()
    {
        FocusNavigator.Of(Host).Untrack(this);
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic is { } g && Transition == SelectableTransition.ColorTint) g.TintColor = Colors.Normal * Multiplier();
        _tintStarted = false;
    }

    protected internal override void OnLateUpdate() => ApplyTint(instant: false);

    private Color Multiplier() => new(Colors.ColorMultiplier, Colors.ColorMultiplier, Colors.ColorMultiplier, Colors.ColorMultiplier);

    private void ApplyTint(bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { } g) return;
        var target = Colors.For(CurrentState) * Multiplier();
        if (!_tintStarted || instant)
        {
            _tintStarted = true;
            _tintFrom = _tintTo = target;
            _tintTime = _tintDuration = 0;
            g.TintColor = target;
            return;
        }
        if (target != _tintTo)
        {
            _tintFrom = g.TintColor;
            _tintTo = target;
            _tintTime = 0;
            _tintDuration = Colors.FadeDuration;
        }
        if (_tintTime < _tintDuration)
        {
            _tintTime += Time.UnscaledDeltaTime;
            g.TintColor = Color.Lerp(_tintFrom, _tintTo, _tintDuration <= 0 ? 1 : _tintTime / _tintDuration);
        }
        else g.TintColor = _tintTo;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        IsPointerDown = true;
        if (IsInteractable()) Select();
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
    public virtual void OnSelect() => IsSelected = true;
    public virtual void OnDeselect() => IsSelected = false;
}

/// <summary>A selectable that runs <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
