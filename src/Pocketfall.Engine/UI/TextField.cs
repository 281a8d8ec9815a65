using Pocketfall.Engine.Input;

namespace Pocketfall.Engine.UI;

/// <summary>
/// A single-line text input. Pressing it focuses it (it becomes the selected object); while
/// focused it takes the characters typed since the last frame (control characters ignored, at
/// most <see cref="MaxLength"/> when that is above 0), Backspace removes the last character
/// (repeating while held), Enter raises <see cref="OnSubmit"/> and ends the edit, Escape ends it.
/// Selecting anything else, or pressing elsewhere, ends the edit (<see cref="OnEndEdit"/>). The
/// text shows in <see cref="TextComponent"/>, the <see cref="Placeholder"/> while it is empty; the
/// label's caret blinks while focused.
/// </summary>
public sealed class TextField : Selectable
{
    private string _text = "";
    private float _caretClock, _repeatClock;
    private bool _focused;

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>
    /// Typing with nothing selected goes to this field when it is the only field the keyboard can
    /// reach (a screen whose one job is to take a name). Off by default: stray typing is ignored.
    /// </summary>
    public bool TakesStrayTyping { get; set; }
    /// <summary>Seconds the caret stays on, then off.</summary>
    public float CaretBlinkInterval { get; set; } = 0.5f;
    /// <summary>Seconds Backspace must be held before it repeats, and seconds between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public float RepeatInterval { get; set; } = 0.05f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            var next = Limit(value ?? "");
            if (next == _text) return;
            _text = next;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        Refresh();
    }

    public bool IsFocused => _focused;

    /// <summary>Whether the caret is showing now (focused and in the "on" half of its blink).</summary>
    public bool CaretVisible => _focused && (CaretBlinkInterval <= 0 || (int)(_caretClock / CaretBlinkInterval) % 2 == 0);

    private string Limit(string s)
    {
        if (MaxLength <= 0 || s.Length <= MaxLength) return s;
        int cut = MaxLength;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (!IsInteractable()) return;
        _focused = true;
        _caretClock = 0;
        Refresh();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    private void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (TextComponent is { } label) label.Wrap = false;    // a single line
        _focused = IsSelected && IsInteractable();
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (EventSystem.Of(Host).Selected == GameObject) EventSystem.Of(Host).SetSelected(null);
        EndEdit();
    }

    protected internal override void OnUpdate()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            EventSystem.Of(Host).SetSelected(null);
            EndEdit();
            return;
        }
        var input = Host.Input;
        _caretClock += Time.UnscaledDeltaTime;
        bool changed = false;
        if (input.HasTypedText)
        {
            var typed = input.TypedText;
            foreach (char c in typed)
            {
                if (char.IsControl(c)) continue;
                if (MaxLength > 0 && _text.Length >= MaxLength) break;
                _text += c;
                changed = true;
            }
        }
        if (input.WasPressed(Key.Backspace))
        {
            changed |= RemoveLast();
            _repeatClock = -RepeatDelay;
        }
        else if (input.IsHeld(Key.Backspace))
        {
            _repeatClock += Time.UnscaledDeltaTime;
            while (_repeatClock >= 0 && RepeatInterval > 0)
            {
                changed |= RemoveLast();
                _repeatClock -= RepeatInterval;
            }
        }
        if (changed)
        {
            _caretClock = 0;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        if (input.WasPressed(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            EventSystem.Of(Host).SetSelected(null);
            EndEdit();
        }
        else if (input.WasPressed(Key.Escape))
        {
            EventSystem.Of(Host).SetSelected(null);
            EndEdit();
        }
    }

    private bool RemoveLast()
    {
        if (_text.Length == 0) return false;
        int cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        _text = _text[..cut];
        return true;
    }

    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (TextComponent is { } label) label.ShowCaret = CaretVisible;
    }

    /// <summary>Shows the text (or the placeholder) and the caret state in the labels.</summary>
    private void Refresh()
    {
        if (TextComponent is { } label)
        {
            if (label.Text != _text) label.Text = _text;
            label.ShowCaret = CaretVisible;
        }
        if (Placeholder is { } placeholder)
        {
            bool show = _text.Length == 0;
            if (placeholder.Enabled != show) placeholder.Enabled = show;
        }
    }
}
