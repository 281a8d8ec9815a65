namespace Pocketfall.Engine.Core;

/// <summary>
/// Components ticked by one hook, in a stable order. Removal during iteration leaves a hole that
/// is compacted afterwards; additions during iteration wait for the next pass.
/// </summary>
internal sealed class TickList
{
    private readonly List<Component?> _items = new();
    private readonly List<Component> _pending = new();
    private int _iterating;
    private bool _holes;

    public int Count => _items.Count + _pending.Count;

    public void Add(Component c)
    {
        if (_iterating > 0) _pending.Add(c); else _items.Add(c);
    }

    public void Remove(Component c)
    {
        int i = _pending.IndexOf(c);
        if (i >= 0) { _pending.RemoveAt(i); return; }
        i = _items.IndexOf(c);
        if (i < 0) return;
        if (_iterating > 0) { _items[i] = null; _holes = true; }
        else _items.RemoveAt(i);
    }

    public void Run(Action<Component> hook, Lifecycle lifecycle)
    {
        _iterating++;
        try
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var c = _items[i];
                if (c is null || !c.IsLive) continue;
                lifecycle.Invoke(c, hook);
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0) Settle();
        }
    }

    private void Settle()
    {
        if (_holes) { _items.RemoveAll(static c => c is null); _holes = false; }
        if (_pending.Count > 0) { _items.AddRange(_pending); _pending.Clear(); }
    }
}
