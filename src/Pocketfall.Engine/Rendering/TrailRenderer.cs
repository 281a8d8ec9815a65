using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// A ribbon left behind by its moving object: a point is dropped whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, and each point lives <see cref="Lifetime"/>
/// seconds of game time. The head sits on the object; width and colour go from the start values
/// at the head to the end values at the tail, by age. Points are kept in a fixed ring, so a
/// trail allocates nothing while it runs. Enabling the trail starts it afresh.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 256;
    private Vector2[] _points = new Vector2[Capacity];
    private double[] _times = new double[Capacity];
    private int _head; // index of the newest point
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White with { A = 0f };
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>While false, no new points are dropped (the old ones still fade).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points currently alive (the head included).</summary>
    public int PointCount => _count;

    /// <summary>Forgets every point.</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnabled() => Clear();

    protected internal override void OnLateUpdate()
    {
        double now = Host.Time.Time;
        // Drop expired points from the tail.
        while (_count > 0 && now - _times[Tail] > Lifetime) _count--;
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count == 0 || Vector2.DistanceSquared(_points[_head], p) >= MinVertexDistance * MinVertexDistance)
        {
            _head = (_head + 1) % Capacity;
            _points[_head] = p;
            _times[_head] = now;
            if (_count < Capacity) _count++;
        }
    }

    private int Tail => (_head - _count + 1 + Capacity) % Capacity;

    internal override void Draw(ref DrawContext ctx)
    {
        // The object itself leads the trail between drops; older points stay where they fell.
        bool lead = LeadsTrail;
        int n = _count + (lead ? 1 : 0);
        if (n < 2 || Lifetime <= 0) return;
        var material = LiveMaterial;
        var tint = material?.Color ?? Color.White;
        var texture = ResolveTexture(material, null, ctx.Time);
        var toScreen = ctx.ToScreen;
        float pixelScale = new Vector2(toScreen.M11, toScreen.M12).Length();
        double now = Host.Time.Time;

        var list = ctx.List;
        int b = list.BeginShape(n * 2, (n - 1) * 6, texture, TextureWrap.Clamp, ctx.Clip);
        for (int k = 0; k < n; k++)
        {
            // k = 0 is the head (newest), k = n - 1 the tail (oldest).
            GetPoint(k, n, out var world, out double born, now);
            GetPoint(Math.Max(0, k - 1), n, out var prev, out _, now);
            GetPoint(Math.Min(n - 1, k + 1), n, out var next, out _, now);
            var a = Vector2.Transform(prev, toScreen);
            var c = Vector2.Transform(next, toScreen);
            var dir = a - c;
            float len = dir.Length();
            dir = len > 1e-6f ? dir / len : Vector2.UnitX;
            var normal = new Vector2(-dir.Y, dir.X);
            float age = Math.Clamp((float)((now - born) / Lifetime), 0f, 1f);
            float width = (StartWidth + (EndWidth - StartWidth) * age) * pixelScale;
            var colour = DrawList.Pack(Color.LerpUnclamped(StartColor, EndColor, age) * tint, ctx.Alpha);
            var p = Vector2.Transform(world, toScreen);
            float u = n > 1 ? k / (float)(n - 1) : 0;
            list.Vertex(p + normal * (width * 0.5f), new Vector2(u, 0), colour);
            list.Vertex(p - normal * (width * 0.5f), new Vector2(u, 1), colour);
        }
        for (int s = 0; s < n - 1; s++)
        {
            int i = s * 2;
            list.Triangle(b, i, i + 1, i + 3);
            list.Triangle(b, i, i + 3, i + 2);
        }
    }

    /// <summary>Whether the object's own position is drawn ahead of the newest dropped point.</summary>
    private bool LeadsTrail => Emitting && _count > 0 && Transform.Position != _points[_head];

    private void GetPoint(int k, int n, out Vector2 position, out double born, double now)
    {
        bool live = LeadsTrail;
        if (live && k == 0)
        {
            position = Transform.Position;
            born = now;
            return;
        }
        int back = live ? k - 1 : k;
        int i = (_head - back + Capacity) % Capacity;
        position = _points[i];
        born = _times[i];
    }
}
