using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Pocketfall.Engine.Core;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pocketfall.Engine.Physics;

// Trigger tracking. Triggers are tested here, not by the library, against the poses a step ended
// with: each trigger looks for the colliders its shape overlaps now, and the pairs found are
// compared with the last pass's to send enters, stays and exits.
public sealed partial class PhysicsWorld
{
    private readonly List<TriggerPair> _triggerPairs = new();
    private readonly List<Collider> _candidates = new();
    private int _triggerStamp;
    private readonly QueryReportFixtureDelegate _triggerCallback;
    private ColliderState? _queryTrigger; // the trigger whose overlaps are being collected

    /// <summary>A trigger and a collider it overlaps; <see cref="Seen"/> is the last trigger pass that found them.</summary>
    private struct TriggerPair
    {
        public Collider Trigger, Other;
        public int Seen;
        public bool Entered;
    }

    // Nothing moved and nothing was added, removed or reshaped since the last pass: the overlaps are
    // the ones it found (most steps between shots, when every body sleeps).
    private bool _overlapsStale = true;

    /// <summary>Marks every trigger overlap of the poses the step ended with, adding the new ones in a stable order.</summary>
    private void FindTriggerOverlaps()
    {
        _triggerStamp++;
        if (!_overlapsStale)
        {
            for (int i = 0; i < _triggerPairs.Count; i++)
            {
                var pair = _triggerPairs[i];
                pair.Seen = _triggerStamp;
                _triggerPairs[i] = pair;
            }
            return;
        }
        _overlapsStale = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger) continue;
            var s = trigger.State;
            if (s?.Fixture is not { ProxyCount: > 0 } fixture) continue;
            CollectTriggerOverlaps(s, fixture);
            for (int j = 0; j < _candidates.Count; j++)
            {
                var other = _candidates[j];
                int index = FindTriggerPair(trigger, other);
                if (index < 0)
                {
                    _triggerPairs.Add(new TriggerPair { Trigger = trigger, Other = other, Seen = _triggerStamp });
                    continue;
                }
                var pair = _triggerPairs[index];
                pair.Seen = _triggerStamp;
                _triggerPairs[index] = pair;
            }
            _candidates.Clear();
        }
    }

    /// <summary>Exits for overlaps that ended, enters for new ones, stays for all current ones, in pair order.</summary>
    private void DispatchTriggers()
    {
        // Only this loop adds or removes pairs, so the callbacks inside cannot disturb the walk.
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var pair = _triggerPairs[i];
            if (pair.Seen != _triggerStamp)
            {
                _triggerPairs.RemoveAt(i--);
                if (!pair.Entered) continue;
                var exitA = new TriggerExitCall { Other = pair.Other };
                Send(pair.Trigger, ref exitA);
                var exitB = new TriggerExitCall { Other = pair.Trigger };
                Send(pair.Other, ref exitB);
                continue;
            }
            if (!pair.Entered)
            {
                pair.Entered = true;
                _triggerPairs[i] = pair;
                var enterA = new TriggerEnterCall { Other = pair.Other };
                Send(pair.Trigger, ref enterA);
                var enterB = new TriggerEnterCall { Other = pair.Trigger };
                Send(pair.Other, ref enterB);
            }
            // A collider taken out by an earlier callback of this pass gets its exit next step.
            if (pair.Trigger.State is null || pair.Other.State is null) continue;
            var stayA = new TriggerStayCall { Other = pair.Other };
            Send(pair.Trigger, ref stayA);
            if (pair.Trigger.State is null || pair.Other.State is null) continue;
            var stayB = new TriggerStayCall { Other = pair.Trigger };
            Send(pair.Other, ref stayB);
        }
    }

    private int FindTriggerPair(Collider a, Collider b)
    {
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            if ((p.Trigger == a && p.Other == b) || (p.Trigger == b && p.Other == a)) return i;
        }
        return -1;
    }

    private struct TriggerEnterCall : IHandlerCall
    {
        public Collider Other;
        public readonly void Call(Component c) { if (c is ITriggerEnterHandler h) h.OnTriggerEnter(Other); }
    }

    private struct TriggerStayCall : IHandlerCall
    {
        public Collider Other;
        public readonly void Call(Component c) { if (c is ITriggerStayHandler h) h.OnTriggerStay(Other); }
    }

    private struct TriggerExitCall : IHandlerCall
    {
        public Collider Other;
        public readonly void Call(Component c) { if (c is ITriggerExitHandler h) h.OnTriggerExit(Other); }
    }

    /// <summary>Fills <see cref="_candidates"/> with what a trigger overlaps, by registration order.</summary>
    private void CollectTriggerOverlaps(ColliderState trigger, Fixture fixture)
    {
        _queryStamp++;
        _queryTrigger = trigger;
        _queryMask = -1;
        _queryTriggers = true;
        AABB box;
        if (fixture.Shape is CircleShape circle)
        {
            var local = circle.Position;
            _queryCenter = fixture.Body.GetWorldPoint(ref local);
            _queryRadius = circle.Radius;
            box = new AABB(_queryCenter - new AVec(_queryRadius), _queryCenter + new AVec(_queryRadius));
        }
        else
        {
            var points = trigger.LocalPoints!;
            var min = new AVec(float.MaxValue);
            var max = new AVec(float.MinValue);
            for (int i = 0; i < points.Length; i++)
            {
                var w = fixture.Body.GetWorldPoint(ref points[i]);
                min = new AVec(MathF.Min(min.X, w.X), MathF.Min(min.Y, w.Y));
                max = new AVec(MathF.Max(max.X, w.X), MathF.Max(max.Y, w.Y));
            }
            box = new AABB(min, max);
        }
        try { _world.QueryAABB(_triggerCallback, ref box); }
        finally { _queryTrigger = null; }
        SortBySequence(_candidates);
    }

    /// <summary>The trigger query's callback: what the trigger in <see cref="_queryTrigger"/> overlaps goes into <see cref="_candidates"/>.</summary>
    private bool OnTriggerFixture(Fixture fixture)
    {
        if (Admit(fixture) is not { } s) return true;
        var trigger = _queryTrigger!;
        var triggerBody = trigger.Fixture!.Body;
        // Not itself or its own body's shapes; never two static things; each trigger pair once.
        if (fixture.Body == triggerBody) return true;
        if (fixture.Body.BodyType == BodyType.Static && triggerBody.BodyType == BodyType.Static) return true;
        if (fixture.IsSensor && s.Sequence < trigger.Sequence) return true;
        bool touches = trigger.Fixture.Shape is CircleShape
            ? Touches(_queryCenter, _queryRadius, s, fixture)
            : fixture.Shape is CircleShape circle && Touches(CircleCentre(fixture, circle), circle.Radius, trigger, trigger.Fixture);
        if (touches) _candidates.Add(s.Owner);
        return true;
    }
}
