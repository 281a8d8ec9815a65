using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// A development aid for driving the game from outside (the end-to-end test): after each drawn
/// frame it logs every button, text field or other selectable that has become able to take a
/// press, with its rectangle, and those that stopped:
/// <c>UI: 'Canvas/Panel/Play' interactive at 190,1250 700x190</c> and
/// <c>UI: 'Canvas/Panel/Play' not interactive</c>; and the selected object when it changes
/// (<c>UI: 'Canvas/Name' selected</c>: a text field takes the keyboard while selected). Rectangles are in units of the 1080 x 1920
/// reference layout, from the top-left corner of the game's viewport. A selectable counts as
/// interactive when it takes input, the middle of its rectangle is on screen and nothing covers
/// it, its fading groups are fully faded in and its rectangle has not moved since the check
/// before (pop-ins are over); it is reported once that has held for <see cref="HeldChecks"/>
/// checks in a row. Off unless <see cref="Variable"/> is set to 1; it then walks every canvas
/// once a frame.
/// </summary>
public sealed class InteractiveLog
{
    /// <summary>The environment variable that turns the log on ("1").</summary>
    public const string Variable = "POCKETFALL_DEV_UI_LOG";

    private sealed class Entry
    {
        public Rect Rect;
        public int Unchanged; // checks in a row with this rectangle
        public int Held;      // checks in a row in which it could take a press
        public bool Logged;
        public long Seen;
    }

    /// <summary>How many checks in a row a selectable must be able to take a press before it is reported.</summary>
    public const int HeldChecks = 3;

    private readonly GameHost _host;
    private readonly Dictionary<Selectable, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Selectable> _gone = new();
    private long _pass;
    private GameObject? _selected;

    public InteractiveLog(GameHost host) => _host = host;

    /// <summary>A log for the host when the environment asks for one, else null.</summary>
    public static InteractiveLog? FromEnvironment(GameHost host) =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new InteractiveLog(host) : null;

    /// <summary>Looks at every selectable once; call it after a frame.</summary>
    public void Check()
    {
        _pass++;
        var events = EventSystem.Of(_host);
        var canvases = events.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas) Visit(canvas.GameObject, events);
        }
        // The selection (a text field takes the keyboard while it is selected).
        if (events.Selected != _selected)
        {
            _selected = events.Selected;
            _host.Log.Info(_selected is null ? "UI: nothing selected" : $"UI: '{PathOf(_selected)}' selected");
        }
        // Selectables switched off, or destroyed with their scene.
        foreach (var (selectable, entry) in _entries)
            if (entry.Seen != _pass) _gone.Add(selectable);
        foreach (var selectable in _gone)
        {
            if (_entries[selectable].Logged) _host.Log.Info($"UI: '{PathOf(selectable.GameObject)}' not interactive");
            _entries.Remove(selectable);
        }
        _gone.Clear();
    }

    private void Visit(GameObject obj, EventSystem events)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable s && s.IsActiveAndEnabled) Look(s, events);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], events);
    }

    private void Look(Selectable s, EventSystem events)
    {
        if (!_entries.TryGetValue(s, out var entry)) _entries[s] = entry = new Entry();
        entry.Seen = _pass;
        var rect = s.RectTransform is { } rt ? UIGeometry.ScreenRect(rt) : default;
        entry.Unchanged = rect == entry.Rect ? entry.Unchanged + 1 : 0;
        entry.Rect = rect;
        bool still = entry.Unchanged >= 1;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        bool onScreen = centre.X >= 0 && centre.Y >= 0 && centre.X <= _host.Screen.Width && centre.Y <= _host.Screen.Height;
        bool now = still && onScreen && rect.Width > 0 && rect.Height > 0 && s.IsInteractable() && FullyShown(s.GameObject)
                   && Uncovered(s, centre, events);
        // Reported once it has held for a few drawn frames, so the window shows it when the line is read.
        entry.Held = now ? entry.Held + 1 : 0;
        if (now && entry.Held < HeldChecks) return;
        if (now == entry.Logged) return;
        entry.Logged = now;
        string path = PathOf(s.GameObject);
        if (!now)
        {
            _host.Log.Info($"UI: '{path}' not interactive");
            return;
        }
        float scale = Canvas.DefaultReferenceResolution.X / Math.Max(1, _host.Screen.Width);
        float top = _host.Screen.Height - rect.Top;
        _host.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"UI: '{path}' interactive at {rect.X * scale:0},{top * scale:0} {rect.Width * scale:0}x{rect.Height * scale:0}"));
    }

    /// <summary>Whether a press at the middle of the rectangle reaches this selectable (and no other one in front).</summary>
    private static bool Uncovered(Selectable s, Vector2 centre, EventSystem events)
    {
        var hit = events.Raycast(centre);
        for (var o = hit?.GameObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable { Enabled: true } found) return found == s;
        }
        return false;
    }

    /// <summary>Whether every fading group over the object is fully faded in.</summary>
    private static bool FullyShown(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            bool stop = false;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not FadingGroup { Enabled: true } g) continue;
                if (g.Alpha < 0.99f) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }

    private static string PathOf(GameObject obj) =>
        obj.Parent is { } parent ? PathOf(parent) + "/" + obj.Name : obj.Name;
}
