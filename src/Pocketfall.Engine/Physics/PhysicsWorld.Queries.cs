using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pocketfall.Engine.Physics;

// Queries: which colliders a circle touches, by layer mask, in registration order.
public sealed partial class PhysicsWorld
{
    // The query in progress (cached delegates read these, so a query allocates nothing). Each kind
    // of query has its own callback: a list of every collider touched, the oldest one touched, and
    // a trigger's overlaps (PhysicsWorld.Triggers.cs); all of them first ask Admit.
    private readonly QueryReportFixtureDelegate _listCallback;
    private readonly QueryReportFixtureDelegate _anyCallback;
    private int _queryStamp;
    private AVec _queryCenter;
    private float _queryRadius;
    private int _queryMask;
    private bool _queryTriggers;
    private List<Collider>? _queryResults;
    private ColliderState? _queryBest;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders in the world whose shape
    /// touches the circle and whose object's layer is in <paramref name="layerMask"/> (bit n for
    /// layer n), oldest registration first. Colliders of bodies out of the simulation are not found.
    /// Returns the count.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        RunQuery(center, radius, layerMask, includeTriggers, results);
        // By registration: the library's tree order is not a promise.
        SortBySequence(results);
        return results.Count;
    }

    /// <summary>The oldest collider that <see cref="OverlapCircle"/> would list, or null.</summary>
    public Collider? OverlapCircleAny(Vector2 center, float radius, int layerMask, bool includeTriggers = true)
    {
        RunQuery(center, radius, layerMask, includeTriggers, null);
        var best = _queryBest;
        _queryBest = null;
        return best?.Owner;
    }

    private void RunQuery(Vector2 center, float radius, int layerMask, bool includeTriggers, List<Collider>? results)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y))
            throw new ArgumentOutOfRangeException(nameof(center), center, "the centre must be finite");
        if (!(radius >= 0) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be a finite number of 0 or more");
        if (_stepping) throw new InvalidOperationException("the physics world cannot be queried during its step");
        // Transforms moved since the last step count, as they will at the next one.
        SyncTransforms();
        _queryStamp++;
        _queryCenter = PhysicsMath.ToAether(center);
        _queryRadius = radius;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _queryResults = results;
        _queryBest = null;
        var box = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        try { _world.QueryAABB(results is null ? _anyCallback : _listCallback, ref box); }
        finally { _queryResults = null; }
    }

    /// <summary>
    /// What every query asks of a fixture the broad phase found: a registered collider's current
    /// fixture, not yet seen by this query, on a layer of the mask, and a trigger only when triggers
    /// count. Returns its state, or null to pass over it.
    /// </summary>
    private ColliderState? Admit(Fixture fixture)
    {
        if (fixture.Tag is not Collider c) return null;
        var s = c.State;
        if (s is null || s.Fixture != fixture || s.QueryStamp == _queryStamp) return null;
        s.QueryStamp = _queryStamp; // a line has one proxy per segment: test it once
        int layer = c.GameObject.Layer;
        if ((uint)layer > 31 || (_queryMask & (1 << layer)) == 0) return null;
        if (fixture.IsSensor && !_queryTriggers) return null;
        return s;
    }

    /// <summary><see cref="OverlapCircle"/>'s callback: every collider the circle touches goes into the results.</summary>
    private bool OnListFixture(Fixture fixture)
    {
        if (Admit(fixture) is { } s && Touches(_queryCenter, _queryRadius, s, fixture)) _queryResults!.Add(s.Owner);
        return true;
    }

    /// <summary><see cref="OverlapCircleAny"/>'s callback: keeps the oldest collider the circle touches.</summary>
    private bool OnAnyFixture(Fixture fixture)
    {
        if (Admit(fixture) is not { } s || !Touches(_queryCenter, _queryRadius, s, fixture)) return true;
        if (_queryBest is null || s.Sequence < _queryBest.Sequence) _queryBest = s;
        return true;
    }


    private static AVec CircleCentre(Fixture fixture, CircleShape circle)
    {
        var local = circle.Position;
        return fixture.Body.GetWorldPoint(ref local);
    }

    /// <summary>Whether a circle touches a collider's shape (edges and all).</summary>
    private static bool Touches(AVec centre, float radius, ColliderState s, Fixture fixture)
    {
        var body = fixture.Body;
        if (fixture.Shape is CircleShape circle)
        {
            float reach = radius + circle.Radius;
            return (CircleCentre(fixture, circle) - centre).LengthSquared() <= reach * reach;
        }
        var points = s.LocalPoints;
        if (points is null) return false;
        float r2 = radius * radius;
        int segments = s.Loop ? points.Length : points.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = body.GetWorldPoint(ref points[i]);
            var b = body.GetWorldPoint(ref points[(i + 1) % points.Length]);
            if (PhysicsMath.SegmentDistanceSquared(centre, a, b) <= r2) return true;
        }
        return false;
    }

    private static void SortBySequence(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int key = item.State!.Sequence;
            int j = i - 1;
            while (j >= 0 && list[j].State!.Sequence > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
