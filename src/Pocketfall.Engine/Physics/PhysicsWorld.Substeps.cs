using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pocketfall.Engine.Physics;

// The sweeps that cut a step into sub-steps. Within a sub-step every body flies in a straight line
// at the velocity it has once the sub-step's contacts are solved (there is no gravity, and drag is
// applied before the step), so the first time two circles, or a circle and a resting segment,
// touch is found exactly. An impact then takes two sub-steps: one that ends just past the touch,
// and a very short one that starts by solving the new contact, after which the sweep sees the new
// velocities. A sub-step is only cut where leaving it whole would sink a pair into each other by
// more than the solver's slop, so resting and gently pushed discs cost nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>The shortest sub-step, in seconds; a step is never cut finer.</summary>
    private const float MinimumSubstep = 1e-5f;

    private const float Slop = AetherSettings.LinearSlop;

    /// <summary>How far past first touch a sub-step ends, so the touch counts as a contact.</summary>
    private const float ImpactOvershoot = 0.5f * Slop;

    private struct SweepItem
    {
        public Body Body;
        public ColliderState State;
        public bool IsCircle;
        public bool Dynamic;
        public bool Bullet;
        public AVec Centre;
        public float Radius;
        public AVec Velocity;
    }

    private SweepItem[] _sweep = new SweepItem[32];
    private int _sweepCount;

    /// <summary>The length of the next sub-step, at most <paramref name="remaining"/>.</summary>
    private float NextSubstep(float remaining)
    {
        GatherSweepItems();
        float h = MathF.Min(remaining, NextCut(remaining));
        return MathF.Max(h, MinimumSubstep);
    }

    private void GatherSweepItems()
    {
        _sweepCount = 0;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            var body = node.Body;
            if (!body.Enabled) continue;
            bool dynamic = body.BodyType == BodyType.Dynamic;
            var colliders = node.Colliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                var s = colliders[j].State;
                if (s?.Fixture is not { IsSensor: false } fixture) continue;
                var item = new SweepItem
                {
                    Body = body,
                    State = s,
                    Dynamic = dynamic,
                    Bullet = dynamic && node.Component is { Bullet: true },
                    Velocity = body.LinearVelocity,
                };
                if (fixture.Shape is CircleShape circle)
                {
                    item.IsCircle = true;
                    item.Centre = CircleCentre(fixture, circle);
                    item.Radius = circle.Radius;
                }
                else if (body.BodyType != BodyType.Static) continue; // only resting lines are swept against
                if (_sweepCount == _sweep.Length) Array.Resize(ref _sweep, _sweep.Length * 2);
                _sweep[_sweepCount++] = item;
            }
        }
    }

    /// <summary>Where, within <paramref name="horizon"/>, the next sub-step must end; infinity if it need not be cut.</summary>
    private float NextCut(float horizon)
    {
        float cut = float.PositiveInfinity;
        for (int i = 0; i < _sweepCount; i++)
        {
            ref var a = ref _sweep[i];
            for (int j = i + 1; j < _sweepCount; j++)
            {
                ref var b = ref _sweep[j];
                if (a.Body == b.Body) continue;
                // The library's rule: moving against resting or driven shapes always, against each other with a bullet.
                if (a.Dynamic && b.Dynamic) { if (!a.Bullet && !b.Bullet) continue; }
                else if (!a.Dynamic && !b.Dynamic) continue;
                // No relative motion (a sleeping disc and a wall, say): no impact to find.
                if (a.Velocity == b.Velocity) continue;
                float t, closing;
                if (a.IsCircle && b.IsCircle)
                    t = CircleImpact(b.Centre - a.Centre, b.Velocity - a.Velocity, a.Radius + b.Radius, horizon, out closing);
                else if (a.IsCircle)
                    t = LineImpact(ref a, ref b, horizon, out closing);
                else if (b.IsCircle)
                    t = LineImpact(ref b, ref a, horizon, out closing);
                else continue;
                if (t >= cut) continue;
                float end = t > 0
                    ? t + ImpactOvershoot / closing
                    // Meeting now: solve it with next to no travel, then sweep again. Neither
                    // body can leave faster than twice their speeds together.
                    : 3f * Slop / (2f * (a.Velocity.Length() + b.Velocity.Length()));
                cut = MathF.Min(cut, end);
            }
        }
        return cut;
    }

    /// <summary>
    /// When the separation <paramref name="d"/> + <paramref name="w"/> t first reaches length
    /// <paramref name="reach"/>: 0 for a pair already meeting and still closing, infinity for one
    /// parting, passing by, too far, or closing too slowly to matter within the horizon.
    /// </summary>
    private static float CircleImpact(AVec d, AVec w, float reach, float horizon, out float closing)
    {
        closing = 0;
        float b = d.X * w.X + d.Y * w.Y;
        if (b >= 0) return float.PositiveInfinity; // parting
        float dd = d.LengthSquared();
        float rr = reach * reach;
        if (dd <= rr)
        {
            // Overlapping and still closing: a new contact the solver has not met yet (a solved
            // one has stopped closing). Gentle pushes are left to the solver.
            closing = dd > 0 ? -b / MathF.Sqrt(dd) : 0;
            return closing * horizon > Slop ? 0 : float.PositiveInfinity;
        }
        float a = w.LengthSquared();
        float range = reach + MathF.Sqrt(a) * horizon;
        if (dd > range * range) return float.PositiveInfinity; // too far to meet in time
        float disc = b * b - a * (dd - rr);
        if (disc < 0) return float.PositiveInfinity; // passing by
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (!(t < horizon)) return float.PositiveInfinity;
        var at = d + w * t;
        closing = MathF.Max(-(at.X * w.X + at.Y * w.Y) / reach, 1e-3f);
        return closing * (horizon - t) > Slop ? t : float.PositiveInfinity;
    }

    /// <summary>The same for a moving circle and a resting line (its segments and their ends).</summary>
    private static float LineImpact(ref SweepItem circle, ref SweepItem line, float horizon, out float closing)
    {
        closing = 0;
        var points = line.State.LocalPoints;
        if (points is null) return float.PositiveInfinity;
        var p = circle.Centre;
        var v = circle.Velocity;
        float r = circle.Radius;
        float first = float.PositiveInfinity;
        int segments = line.State.Loop ? points.Length : points.Length - 1;
        var body = line.Body;
        // Farther than this from a segment's box, the circle can neither touch it nor reach it in time.
        float reach = r + v.Length() * horizon + Slop;
        for (int i = 0; i < segments; i++)
        {
            var a = body.GetWorldPoint(ref points[i]);
            var b = body.GetWorldPoint(ref points[(i + 1) % points.Length]);
            if (p.X < MathF.Min(a.X, b.X) - reach || p.X > MathF.Max(a.X, b.X) + reach
                || p.Y < MathF.Min(a.Y, b.Y) - reach || p.Y > MathF.Max(a.Y, b.Y) + reach) continue;
            var e = b - a;
            float length2 = e.LengthSquared();
            if (length2 <= 0) continue;
            float u = Math.Clamp(((p.X - a.X) * e.X + (p.Y - a.Y) * e.Y) / length2, 0f, 1f);
            var away = p - (a + e * u);
            float distance = away.Length();
            if (distance <= r)
            {
                // Meeting now: as for two circles, only if still closing fast.
                float towards = distance > 0 ? -(away.X * v.X + away.Y * v.Y) / distance : 0;
                if (towards * horizon > Slop && 0 < first)
                {
                    first = 0;
                    closing = towards;
                }
                continue;
            }
            float length = MathF.Sqrt(length2);
            var n = new AVec(-e.Y / length, e.X / length);
            float side = (p.X - a.X) * n.X + (p.Y - a.Y) * n.Y;
            float speed = v.X * n.X + v.Y * n.Y;
            if (side * speed < 0 && MathF.Abs(side) > r)
            {
                float t = (MathF.Abs(side) - r) / MathF.Abs(speed);
                if (t < horizon && t < first && MathF.Abs(speed) * (horizon - t) > Slop)
                {
                    var at = p + v * t;
                    float along = ((at.X - a.X) * e.X + (at.Y - a.Y) * e.Y) / length2;
                    if (along >= 0 && along <= 1)
                    {
                        first = t;
                        closing = MathF.Max(MathF.Abs(speed), 1e-3f);
                    }
                }
            }
            // The ends, for a circle coming at a corner.
            float ta = CircleImpact(a - p, -v, r, horizon, out float ca);
            if (ta > 0 && ta < first) { first = ta; closing = ca; }
            float tb = CircleImpact(b - p, -v, r, horizon, out float cb);
            if (tb > 0 && tb < first) { first = tb; closing = cb; }
        }
        return first;
    }
}
