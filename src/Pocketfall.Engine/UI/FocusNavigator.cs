using System.Numerics;
using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Keyboard focus for one host's UI. Tab moves the focus to the next control in reading order
/// (top to bottom, then left to right), the arrow keys to the nearest control in their direction,
/// and Enter presses the focused button. A focused slider takes Left and Right for its value; a
/// focused text field is selected, so typing goes to it. Only controls that can be reached are
/// candidates: inside the topmost open panel of the <see cref="BackStack"/> when there is one, and
/// not covered by anything else at their centre. The focused control wears a ring (a sliced
/// sprite the game supplies). A pointer press hides the focus until the next navigation key.
/// </summary>
public sealed class FocusNavigator
{
    private static readonly ConditionalWeakTable<GameHost, FocusNavigator> Navigators = new();
    private readonly List<Selectable> _tracked = new();
    private readonly List<Selectable> _candidates = new();
    private long _tickedFrame = -1;
    private GameObject? _ring;
    private Image? _ringImage;
    private object? _lastScope;

    private FocusNavigator(GameHost host)
    {
        Host = host;
        BackStack.Of(host);
        host.UIInputPhase += Tick;
    }

    public static FocusNavigator Of(GameHost host) => Navigators.GetValue(host, static h => new FocusNavigator(h));

    public GameHost Host { get; }

    /// <summary>The control with the keyboard focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus is being shown (a navigation key was used since the last pointer press).</summary>
    public bool KeyboardMode { get; private set; }

    /// <summary>The ring drawn round the focused control (nine-sliced); no ring when not set.</summary>
    public Sprite? RingSprite { get; set; }
    public Color RingColor { get; set; } = new(1f, 0.85f, 0.35f, 1f);
    /// <summary>How far the ring stands out of the control, in canvas units.</summary>
    public float RingOutset { get; set; } = 12f;

    /// <summary>
    /// When it returns true and no panel is open, the arrows, Enter and Space belong to the world
    /// (the match's keyboard play) and the navigator leaves them alone.
    /// </summary>
    public Func<bool>? WorldOwnsKeys { get; set; }

    internal void Track(Selectable s)
    {
        if (s is Button or Slider or TextField && !_tracked.Contains(s)) _tracked.Add(s);
    }

    internal void Untrack(Selectable s)
    {
        _tracked.Remove(s);
        if (Focused == s) SetFocus(null);
    }

    /// <summary>The controls the keyboard can reach now, in reading order.</summary>
    public IReadOnlyList<Selectable> Candidates()
    {
        _candidates.Clear();
        var top = FocusPanel();
        var scope = top is null ? null : top.FocusScope ?? top.GameObject;
        var events = EventSystem.Of(Host);
        for (int i = 0; i < _tracked.Count; i++)
        {
            var s = _tracked[i];
            if (!s.IsInteractable() || s.GameObject.RectTransform is not { } rt) continue;
            if (scope is not null && !IsUnder(s.GameObject, scope)) continue;
            var r = UIGeometry.ScreenRect(rt);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var hit = events.Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            if (hit is null || !IsUnder(hit.GameObject, s.GameObject)) continue;
            _candidates.Add(s);
        }
        _candidates.Sort(ByReadingOrder);
        return _candidates;
    }

    private BackHandler? FocusPanel() => BackStack.Of(Host).Topmost is { HoldsFocus: true } top ? top : null;

    private static readonly Comparison<Selectable> ByReadingOrder = ReadingOrder;

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ca = Centre(a);
        var cb = Centre(b);
        // Controls within a few pixels of the same height are one row.
        if (MathF.Abs(ca.Y - cb.Y) > 12f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    private static Vector2 Centre(Selectable s)
    {
        var r = UIGeometry.ScreenRect(s.GameObject.RectTransform);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>Moves the focus to <paramref name="s"/> (null clears it); a text field is selected too.</summary>
    public void SetFocus(Selectable? s)
    {
        Focused = s;
        var events = EventSystem.Of(Host);
        if (s is TextField) s.Select();
        else if (events.Selected?.GetComponent<TextField>() is not null) events.SetSelected(null);
        PlaceRing();
    }

    /// <summary>Tab: the next control in reading order (the first when none is focused); wraps round.</summary>
    public void Next(int step = 1)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        int at = Focused is null ? -1 : IndexOf(list, Focused);
        int next = at < 0 ? (step > 0 ? 0 : list.Count - 1) : ((at + step) % list.Count + list.Count) % list.Count;
        SetFocus(list[next]);
    }

    /// <summary>An arrow: the nearest control whose centre lies in <paramref name="direction"/> (screen, y up).</summary>
    public void Move(Vector2 direction)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        if (Focused is null || IndexOf(list, Focused) < 0)
        {
            SetFocus(list[0]);
            return;
        }
        var from = Centre(Focused);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == Focused) continue;
            var d = Centre(s) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) SetFocus(best);
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == s) return i;
        return -1;
    }

    /// <summary>Enter: presses the focused button (a focused text field submits by itself).</summary>
    public bool Press()
    {
        if (Focused is Button b && b.IsInteractable())
        {
            b.OnClick.Invoke();
            return true;
        }
        return false;
    }

    private void Tick()
    {
        long frame = Host.Time.FrameCount;
        if (_tickedFrame == frame) return;
        _tickedFrame = frame;
        var input = Host.Input;
        if (input.PointerPressed)
        {
            KeyboardMode = false;
            Focused = null;
            PlaceRing();
        }

        var top = FocusPanel();
        object? scope = top;
        if (top is null && (WorldOwnsKeys?.Invoke() ?? false))
        {
            // The match's own keys: no focus moves and no ring over the board.
            if (Focused is not null) SetFocus(null);
            _lastScope = null;
            return;
        }
        bool tab = input.WasPressed(Key.Tab);

        // A panel that opened or closed, or something now covering the focused control, moves a shown focus on.
        if (KeyboardMode && (scope != _lastScope || Focused is null || !Focused.IsInteractable() || frame % 10 == 0))
        {
            var list = Candidates();
            if (Focused is null || IndexOf(list, Focused) < 0) SetFocus(list.Count > 0 ? list[0] : null);
        }
        _lastScope = scope;

        if (tab)
        {
            input.Consume(Key.Tab);
            bool first = !KeyboardMode;
            KeyboardMode = true;
            if (first && Focused is null) Next();
            else Next(input.IsHeld(Key.Shift) ? -1 : 1);
        }
        {
            bool slider = Focused is Slider && KeyboardMode;
            if (slider && (input.WasPressed(Key.Left) || input.WasPressed(Key.Right)))
            {
                var sl = (Slider)Focused!;
                float step = (sl.MaxValue - sl.MinValue) * 0.1f * (input.WasPressed(Key.Left) ? -1 : 1);
                sl.Value = Math.Clamp(sl.Value + step, sl.MinValue, sl.MaxValue);
                input.Consume(Key.Left);
                input.Consume(Key.Right);
            }
            // One arrow a frame moves the focus.
            _ = Arrow(input, Key.Up, new Vector2(0, 1)) || Arrow(input, Key.Down, new Vector2(0, -1))
                || !slider && (Arrow(input, Key.Left, new Vector2(-1, 0)) || Arrow(input, Key.Right, new Vector2(1, 0)));
            if (input.WasPressed(Key.Enter) && KeyboardMode && Focused is not TextField && Press()) input.Consume(Key.Enter);
            TypeIntoOnlyField(input);
        }
        UpdateRing();
    }

    private bool Arrow(InputState input, Key key, Vector2 direction)
    {
        if (!input.WasPressed(key)) return false;
        input.Consume(key);
        if (!KeyboardMode && Focused is null)
        {
            KeyboardMode = true;
            Next();
            return true;
        }
        KeyboardMode = true;
        Move(direction);
        return true;
    }

    /// <summary>Typing with nothing selected goes to the text field when it is the only one that can be reached and takes stray typing.</summary>
    private void TypeIntoOnlyField(InputState input)
    {
        if (!input.HasTypedText || EventSystem.Of(Host).Selected is not null) return;
        TextField? only = null;
        var list = Candidates();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not TextField f) continue;
            if (only is not null) return;
            only = f;
        }
        if (only is null || !only.TakesStrayTyping) return;
        KeyboardMode = true;
        SetFocus(only);
    }

    // ---- the ring -----------------------------------------------------------------------------

    private void PlaceRing()
    {
        var target = KeyboardMode ? Focused : null;
        if (target is null || RingSprite is null)
        {
            if (_ring is { IsDestroyed: false }) _ring.SetActive(false);
            return;
        }
        if (_ring is null || _ring.IsDestroyed)
        {
            _ring = new GameObject("Focus Ring", target.GameObject, ui: true);
            _ringImage = _ring.AddComponent<Image>();
            _ringImage.Type = ImageType.Sliced;
            _ringImage.RaycastTarget = false;
        }
        else if (_ring.Parent != target.GameObject) _ring.SetParent(target.GameObject);
        _ring.SetAsLastSibling();
        _ring.RectTransform.Stretch(-RingOutset, -RingOutset, -RingOutset, -RingOutset);
        _ringImage!.Sprite = RingSprite;
        _ring.SetActive(true);
    }

    private void UpdateRing()
    {
        if (Focused is not null && KeyboardMode && (_ring is null || _ring.IsDestroyed || !_ring.ActiveSelf || _ring.Parent != Focused.GameObject)) PlaceRing();
        if (_ringImage is null || _ring is null || _ring.IsDestroyed || !_ring.ActiveSelf) return;
        // A slow pulse, so the focus is seen at a glance.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Host.Time.RealTime * 5f);
        _ringImage.Color = RingColor.WithAlpha(RingColor.A * pulse);
    }
}
