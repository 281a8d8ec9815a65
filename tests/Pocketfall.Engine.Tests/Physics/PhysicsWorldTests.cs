/*
 * Tests the 2D physics world from fast impacts to repeatable results. Each test builds a small
 * scene with the Board helpers, steps a headless runner and reads body state, transforms and the
 * ContactLog entries. A frame is one physics step in these setups, which lets the tests predict
 * positions and event step numbers by hand. Overlap queries are also called between steps, to
 * check that changes made by game code are visible without waiting for a frame.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;

namespace Pocketfall.Engine.Tests.Physics;

/// <summary>
/// Covers hits between step positions: that they are found, and that the push has the direction of
/// the first touch.
/// </summary>
public class ContinuousCollisionTests
{
    // The shot: radius 0.1, 45 units/s (the strongest shot on a mass of 1), 0.9 units per step.
    // Steps land at x = 0, 0.9, 1.8: a target at 1.35 is never overlapped at a step's end, so
    // only a swept test can see it.
    [Theory]
    [InlineData("wall", true, true)]
    [InlineData("disc", true, true)]
    [InlineData("wall", false, true)] // moving bodies are always swept against resting shapes
    // Two moving discs without the flag are tested at step ends only: the setup can tunnel.
    [InlineData("disc", false, false)]
    public void A_full_speed_shot_meets_a_thin_wall_or_a_small_disc(string target, bool bullet, bool expectHit)
    {
        var runner = Board.Runner();
        PhysicsBody shot = null!;
        ContactLog shotLog = null!;
        PhysicsBody? disc = null;
        ContactLog targetLog = null!;
        runner.Load(scene =>
        {
            (shot, _, shotLog) = Board.Disc(scene, "shot", Vector2.Zero, 0.1f, bullet: bullet);
            // The target disc never has the bullet flag, so in the disc rows the shot's own flag
            // decides the outcome.
            if (target == "wall") (_, targetLog) = Board.Wall(scene, "wall", new(1.35f, -1f), new(1.35f, 1f));
            else (disc, _, targetLog) = Board.Disc(scene, "target", new(1.35f, 0f), 0.1f, mass: 0.8f, bullet: false);
        });
        shot.AddImpulse(new Vector2(45f, 0f));
        Assert.Equal(45f, shot.Velocity.X, 4);

        // Unhindered, three steps carry the shot to x = 2.7, well beyond the target.
        runner.Step(3);

        float x = shot.Transform.Position.X;
        if (expectHit)
        {
            // Still on its side of the target: of the wall, or of the disc it pushed away.
            float limit = disc is null ? 1.35f - 0.1f + 0.01f : disc.Transform.Position.X - 0.19f;
            // For the wall the limit is 1.26, the touching position plus 0.01 of slack. For the
            // disc it allows centres 0.19 apart where the radii add up to 0.2.
            Assert.True(x < limit, $"the shot went through to x = {x}");
            Assert.Contains(shotLog.Events, e => e.EndsWith(target == "wall" ? "hit wall" : "hit target", StringComparison.Ordinal));
            Assert.Contains(targetLog.Events, e => e.EndsWith("hit shot", StringComparison.Ordinal));
            // Even if both stuck together, momentum would give the target 45 / 1.8 = 25 units/s,
            // so 10 is a loose floor that still rules out a mere graze.
            if (disc is not null) Assert.True(disc.Velocity.X > 10f, $"the target only got {disc.Velocity.X} units/s");
        }
        else
        {
            // The added 0.2 is the sum of both radii, so a shot beyond it has fully cleared the
            // disc.
            Assert.True(x > 1.35f + 0.2f, $"the shot stopped at x = {x}");
            Assert.Empty(shotLog.Events);
        }
    }

    // A glancing hit sends the target along the line of centres at the moment they first touch;
    // met only at a step's end (0.9 units on at 45 units/s) the line would be tens of degrees off.
    [Theory]
    [InlineData(45f, 0.3f)]
    [InlineData(45f, 0.1f)]
    [InlineData(10f, 0.35f)]
    public void A_glancing_shot_sends_the_target_along_the_line_of_centres_at_first_touch(float speed, float offset)
    {
        var runner = Board.Runner();
        var slick = new PhysicsMaterial("Slick", 0.5f, 0f); // no friction: the push is along the normal only
        PhysicsBody target = null!;
        ContactLog targetLog = null!;
        runner.Load(scene =>
        {
            var (shot, _, _) = Board.Disc(scene, "shot", new(0f, offset), 0.2f, material: slick);
            // The velocity is set during the build, so the very first step already moves the shot.
            shot.Velocity = new Vector2(speed, 0f);
            (target, _, targetLog) = Board.Disc(scene, "target", new(1f, 0f), 0.2f, mass: 0.8f, material: slick);
        });

        // Stops at the first reported hit, so the velocity read below comes from that impact
        // alone.
        Assert.True(runner.RunUntil(() => targetLog.Enters.Count > 0, 1f), "no hit");

        // Centres 0.4 apart at touch: along = sqrt(0.4² − offset²), across = −offset.
        float expected = MathF.Atan2(-offset, MathF.Sqrt(0.16f - offset * offset)) * 180f / MathF.PI;
        var v = target.Velocity;
        float actual = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        // With an offset of 0.3 the along part is sqrt(0.16 - 0.09) = 0.265, giving about -48.6
        // degrees. Offsets of 0.1 and 0.35 give about -14.5 and -61.0.
        Assert.InRange(actual, expected - 1f, expected + 1f);
    }
}

public class CrowdedBoxTests
{
    // Twenty elastic discs at the strongest shot's speed in a closed square: impacts follow each
    // other within single steps, discs are struck while they slide along a wall, and none may
    // ever be pushed through it or deep into another.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.006f)]
    public void Fast_discs_in_a_closed_square_never_leave_it(float step)
    {
        var runner = Board.Runner();
        runner.FrameTime = step;
        // Both values must change together, or a frame would no longer be exactly one physics
        // step.
        runner.Time.FixedDeltaTime = step;
        var discs = new List<PhysicsBody>();
        runner.Load(scene =>
        {
            var elastic = new PhysicsMaterial("Elastic", 1f, 0f);
            var walls = scene.CreateObject("walls").AddComponent<EdgeCollider>();
            walls.Points = new Vector2[] { new(-4, -4), new(4, -4), new(4, 4), new(-4, 4) };
            // Four points give three sides; the loop adds the fourth, from the last corner back to
            // the first.
            walls.Loop = true;
            walls.Material = elastic;
            for (int i = 0; i < 20; i++)
            {
                // Fills a grid of five columns and four rows, 1.5 apart. Disc 7, for example, has
                // column 2 and row 1 and starts at (0, -1.5). With a diameter of 0.4 no two discs
                // overlap at the start.
                var (body, _, _) = Board.Disc(scene, $"disc{i}", new(-3f + 1.5f * (i % 5), -3f + 1.5f * (i / 5)), 0.2f,
                    mass: 0.8f, material: elastic);
                // Turning by 2.4 radians per index spreads the directions without random numbers,
                // so a failure repeats exactly.
                body.Velocity = 45f * new Vector2(MathF.Cos(2.4f * i), MathF.Sin(2.4f * i));
                discs.Add(body);
            }
        });

        for (int frame = 0; frame < 600; frame++)
        {
            runner.Step();
            foreach (var d in discs)
            {
                var p = d.Transform.Position;
                // A disc touching a wall has its centre at 4 - 0.2 = 3.8; the bound leaves 0.05
                // for solver overlap. Checking after every step names the first step that fails.
                Assert.True(MathF.Abs(p.X) < 3.85f && MathF.Abs(p.Y) < 3.85f, $"{d.Name} at {p} after step {frame + 1}");
            }
        }
        // Visits each pair once. Touching discs are 0.4 apart, so 0.38 tolerates a shallow overlap
        // after the last step.
        for (int i = 0; i < discs.Count; i++)
            for (int j = i + 1; j < discs.Count; j++)
                Assert.True(Vector2.Distance(discs[i].Transform.Position, discs[j].Transform.Position) > 0.38f, $"{discs[i].Name} sunk into {discs[j].Name}");
    }
}

/// <summary>
/// Covers the enter, stay and exit reports, including for sleeping bodies and for handlers that
/// change the world.
/// </summary>
public class TriggerTests
{
    [Fact]
    public void A_trigger_reports_enter_then_a_stay_every_step_of_the_overlap_then_exit_to_both_sides()
    {
        var runner = Board.Runner();
        PhysicsBody mover = null!;
        ContactLog moverLog = null!, pocketLog = null!;
        runner.Load(scene =>
        {
            (_, pocketLog) = Board.Trigger(scene, "pocket", Vector2.Zero, 0.5f);
            (mover, _, moverLog) = Board.Disc(scene, "piece", new(-1.03f, 0f), 0.1f);
            mover.Velocity = new Vector2(5f, 0f); // 0.1 units per step
        });

        bool wasOverlapping = false;
        // After step n the piece is at -1.03 + 0.1n. It overlaps from step 5 (-0.53) to step 16
        // (0.57) and is out at step 17 (0.67). The odd start keeps positions at least 0.03 from
        // the limit of 0.6, so rounding cannot shift an event.
        for (int step = 1; step <= 26; step++)
        {
            // Marks the end of the log, so that only this step's events are compared.
            int before = pocketLog.Events.Count;
            runner.Step();
            // Overlap of the poses this step ended with: centre within 0.5 + 0.1 of the pocket's.
            bool overlapping = MathF.Abs(mover.Transform.Position.X) <= 0.6f;
            var now = pocketLog.Events.Skip(before).ToList();
            // The order matters: the entering step reports enter and then stay, while the leaving
            // step reports exit without a stay.
            var expected = new List<string>();
            if (overlapping && !wasOverlapping) expected.Add($"{step} enter piece");
            if (overlapping) expected.Add($"{step} stay piece");
            if (!overlapping && wasOverlapping) expected.Add($"{step} exit piece");
            Assert.Equal(expected, now);
            wasOverlapping = overlapping;
        }

        Assert.Equal(1, pocketLog.Count("enter"));
        Assert.Equal(1, pocketLog.Count("exit"));
        Assert.Equal(12, pocketLog.Count("stay")); // x from -0.53 to 0.57 in steps of 0.1
        // The piece's own object hears the same story about the pocket; the trigger pushes nothing.
        Assert.Equal(pocketLog.Events.Select(e => e.Replace("piece", "X")), moverLog.Events.Select(e => e.Replace("pocket", "X")));
        Assert.Equal(5f, mover.Velocity.X, 4);
    }

    /// <summary>
    /// Each row ends the overlap in a different way while the piece sleeps, and each must produce
    /// exactly one exit.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("disabled")]
    [InlineData("shrunk")]
    [InlineData("pushed")]
    public void A_world_asleep_stands_still_keeps_its_stays_and_hears_of_each_change(string change)
    {
        var runner = Board.Runner();
        PhysicsBody piece = null!;
        CircleCollider pieceCollider = null!, pocket = null!;
        ContactLog pocketLog = null!;
        runner.Load(scene =>
        {
            (pocket, pocketLog) = Board.Trigger(scene, "pocket", Vector2.Zero, 0.5f);
            (piece, pieceCollider, _) = Board.Disc(scene, "piece", new(0.2f, 0f), 0.1f);
            // The disc helper forbids sleep, so it has to be allowed again here.
            piece.SleepingAllowed = true;
        });
        Assert.True(runner.RunUntil(() => !piece.IsAwake, 5f), "the piece never slept");
        // Asleep: the library's step is left out, the piece stays put and its stay is still told every step.
        var pose = piece.Transform.Position;
        // The number of stays so far depends on how long falling asleep took, so later counts are
        // taken relative to it.
        int stays = pocketLog.Count("stay");
        runner.Step(10);
        Assert.Equal(0, runner.Host.Physics.LastSubsteps);
        Assert.Equal(pose, piece.Transform.Position);
        Assert.Equal(stays + 10, pocketLog.Count("stay"));
        Assert.Equal(0, pocketLog.Count("exit"));

        // Moving puts the piece 2 units away. Shrinking makes the reach 0.05 + 0.1 = 0.15, less
        // than its distance of 0.2. The impulse has to wake the body before it can leave.
        switch (change)
        {
            case "moved": piece.Transform.Position = new Vector2(2f, 0f); break;
            case "disabled": pieceCollider.Enabled = false; break;
            case "shrunk": pocket.Radius = 0.05f; break;
            default: piece.AddImpulse(new Vector2(3f, 0f)); break;
        }
        // At 3 units/s the pushed piece covers 0.06 per step and needs about 7 steps to get from
        // 0.2 past 0.6; the other changes must show in the next step.
        runner.Step(change == "pushed" ? 20 : 1);
        Assert.Equal(1, pocketLog.Count("exit"));
    }

    /// <summary>
    /// Here the callback itself removes the collider being reported, so the world must cope with
    /// changes made while it delivers events.
    /// </summary>
    [Fact]
    public void A_stay_handler_may_take_the_overlapping_body_out_and_the_exit_follows_next_step()
    {
        var runner = Board.Runner();
        PhysicsBody piece = null!;
        CircleCollider pieceCollider = null!;
        ContactLog pocketLog = null!;
        runner.Load(scene =>
        {
            (_, pocketLog) = Board.Trigger(scene, "pocket", Vector2.Zero, 0.5f);
            (piece, pieceCollider, _) = Board.Disc(scene, "piece", new(0.2f, 0f), 0.1f);
            piece.Velocity = new Vector2(1f, 0f);
        });
        // What a pocket does with a piece deep enough: stop it, take it out, switch its collider off.
        pocketLog.OnStay = other =>
        {
            var body = other.AttachedBody!;
            body.Velocity = Vector2.Zero;
            body.Simulated = false;
            other.Enabled = false;
        };

        runner.Step();
        // Taken after the handler has run; the later steps must not move the piece from here.
        var resting = piece.Transform.Position;
        runner.Step(3);

        // Step 2 has an exit and no stay, and steps 3 and 4 add nothing.
        Assert.Equal(new[] { "1 enter piece", "1 stay piece", "2 exit piece" }, pocketLog.Events);
        Assert.False(pieceCollider.IsInWorld);
        Assert.False(piece.IsInSimulation);
        Assert.Equal(resting, piece.Transform.Position);
        Assert.Empty(runner.Errors);
    }
}

public class CollisionReportTests
{
    /// <summary>
    /// Checks both sides' reports of one head-on hit, then the final speeds against the
    /// conservation laws.
    /// </summary>
    [Fact]
    public void Both_bodies_hear_of_a_collision_with_the_impact_velocity_and_momentum_is_kept()
    {
        var runner = Board.Runner();
        var bouncy = new PhysicsMaterial("PieceMaterial", 0.6f, 0.3f);
        PhysicsBody a = null!, b = null!;
        CircleCollider ca = null!, cb = null!;
        ContactLog logA = null!, logB = null!;
        runner.Load(scene =>
        {
            (a, ca, logA) = Board.Disc(scene, "striker", Vector2.Zero, 0.2f, mass: 1f, material: bouncy);
            (b, cb, logB) = Board.Disc(scene, "piece", new(1f, 0f), 0.2f, mass: 0.8f, material: bouncy);
        });
        a.Velocity = new Vector2(6f, 0f);

        // Waiting for the exit rather than the enter means the bounce is over when the final
        // velocities are read.
        Assert.True(runner.RunUntil(() => logA.Exits.Count > 0, 2f), "the bodies never parted");

        var hitA = Assert.Single(logA.Enters);
        var hitB = Assert.Single(logB.Enters);
        Assert.Same(cb, hitA.Other);
        Assert.Same(ca, hitB.Other);
        Assert.Same(b, hitA.OtherBody);
        // Other minus own velocity before the impact: equal and opposite, length = impact speed.
        Assert.Equal(-6f, hitA.RelativeVelocity.X, 3);
        Assert.Equal(6f, hitB.RelativeVelocity.X, 3);
        Assert.Equal(0f, hitA.RelativeVelocity.Y, 3);
        // The normal points from the listener towards the other body: +x for the striker, -x for
        // the piece ahead of it.
        Assert.Equal(1f, hitA.Normal.X, 3);
        Assert.Equal(-1f, hitB.Normal.X, 3);
        Assert.InRange(hitA.Point.X, 0.75f, 0.85f); // where the surfaces meet, about 1 - 0.2
        Assert.Single(logB.Exits);

        // Mass 1 at 6 units/s before; 1 × va + 0.8 × vb after. Bounciness 0.6 splits it.
        Assert.Equal(6f, a.Velocity.X * 1f + b.Velocity.X * 0.8f, 2);
        // Bounciness 0.6 makes the parting speed 0.6 × 6 = 3.6. Together with the momentum sum
        // this gives about 1.73 for the striker and 5.33 for the piece.
        Assert.Equal(0.6f * 6f, b.Velocity.X - a.Velocity.X, 1);
    }
}

public class OverlapQueryTests
{
    /// <summary>
    /// A query mask has one bit per layer number, so layer 3 is selected by bit 3.
    /// </summary>
    private const int L3 = 1 << 3, L5 = 1 << 5;

    /// <summary>
    /// The rows cover single layers, a combined mask, triggers left out, -1 with every bit set, and
    /// a layer that holds no collider.
    /// </summary>
    [Theory]
    [InlineData(L3, true, "piece3,pocket3")]
    [InlineData(L3, false, "piece3")]
    [InlineData(L5, true, "piece5,wall5")]
    [InlineData(L3 | L5, true, "piece3,piece5,pocket3,wall5")]
    [InlineData(-1, true, "piece3,piece5,pocket3,wall5")]
    [InlineData(1 << 7, true, "")]
    public void Overlap_circle_finds_touching_colliders_on_the_masked_layers_in_registration_order(int mask, bool triggers, string expected)
    {
        var runner = Board.Runner();
        runner.Load(scene =>
        {
            // Creation order is part of the test, since the expected names follow registration
            // order and not distance.
            Board.Disc(scene, "piece3", Vector2.Zero, 0.2f, layer: 3);
            Board.Disc(scene, "piece5", new(0.69f, 0f), 0.2f, layer: 5);      // 0.69 < 0.5 + 0.2
            Board.Disc(scene, "far3", new(0.6f, 0.6f), 0.2f, layer: 3);       // 0.85 away: its box overlaps, its circle does not
            // 0.75 away with a reach of 0.5 + 0.3, so it touches; only the triggers flag can keep
            // it out.
            Board.Trigger(scene, "pocket3", new(0f, 0.75f), 0.3f, layer: 3);
            // The line passes 0.49 below the centre, just inside the query radius of 0.5.
            Board.Wall(scene, "wall5", new(-1f, -0.49f), new(1f, -0.49f), layer: 5);
            Board.Wall(scene, "wall5far", new(-1f, -0.45f), new(-0.45f, -1f), layer: 5); // 1.03 away, box overlapping
        });
        var results = new List<Collider> { null! }; // a stale entry the query must clear

        int count = runner.Host.Physics.OverlapCircle(Vector2.Zero, 0.5f, mask, results, triggers);

        Assert.Equal(expected, string.Join(",", results.Select(c => c.Name)));
        Assert.Equal(results.Count, count);
        var any = runner.Host.Physics.OverlapCircleAny(Vector2.Zero, 0.5f, mask, triggers);
        // The single-result query must agree with the list: it answers the first match, or null if
        // there is none.
        Assert.Equal(expected.Split(',')[0], any?.Name ?? "");
    }

    /// <summary>
    /// No step runs in this test, so each toggle has to take effect on the query at once.
    /// </summary>
    [Fact]
    public void Bodies_out_of_the_simulation_and_disabled_colliders_are_not_found_until_they_are_back()
    {
        var runner = Board.Runner();
        PhysicsBody piece = null!;
        CircleCollider pieceCollider = null!;
        runner.Load(scene => (piece, pieceCollider, _) = Board.Disc(scene, "piece", Vector2.Zero, 0.2f, layer: 3));
        var physics = runner.Host.Physics;
        Assert.Same(pieceCollider, physics.OverlapCircleAny(Vector2.Zero, 0.1f, L3));

        piece.Simulated = false;
        Assert.Null(physics.OverlapCircleAny(Vector2.Zero, 0.1f, L3));
        piece.Simulated = true;
        pieceCollider.Enabled = false;
        Assert.Null(physics.OverlapCircleAny(Vector2.Zero, 0.1f, L3));
        pieceCollider.Enabled = true;
        // Finding the same collider again shows that neither switch lost its registration for
        // good.
        Assert.Same(pieceCollider, physics.OverlapCircleAny(Vector2.Zero, 0.1f, L3));
    }
}

/// <summary>
/// Covers how body and transform state set by game code carries over into the simulation.
/// </summary>
public class BodyStateTests
{
    [Fact]
    public void Simulated_false_freezes_a_body_out_of_contacts_and_true_brings_it_back_with_its_velocity()
    {
        var runner = Board.Runner();
        PhysicsBody piece = null!;
        ContactLog pocketLog = null!;
        runner.Load(scene =>
        {
            (_, pocketLog) = Board.Trigger(scene, "pocket", Vector2.Zero, 0.5f);
            (piece, _, _) = Board.Disc(scene, "piece", new(-0.2f, 0f), 0.1f);
            piece.Velocity = new Vector2(1f, 0f);
        });
        runner.Step(2);
        // Two steps at 1 unit/s have brought the piece from -0.2 to about -0.16, still inside the
        // pocket.
        var x0 = piece.Transform.Position.X;

        piece.Simulated = false;
        runner.Step(5);
        Assert.Equal(x0, piece.Transform.Position.X);
        Assert.False(piece.IsInSimulation);
        // Leaving the simulation ends the overlap as far as the trigger is concerned, although the
        // piece has not moved.
        Assert.EndsWith("exit piece", pocketLog.Events[^1]);

        piece.Simulated = true;
        runner.Step();
        // One step at the kept 1 unit/s adds 0.02; nothing is caught up for the five frozen steps.
        Assert.Equal(x0 + 0.02f, piece.Transform.Position.X, 5);
        Assert.Equal(1f, piece.Velocity.X, 5);
        Assert.EndsWith("stay piece", pocketLog.Events[^1]);
        // Coming back counts as a fresh overlap, so there is a second enter before the stay.
        Assert.Equal(2, pocketLog.Count("enter"));
    }

    /// <summary>
    /// Drag 0 serves as the control row, where the speed must not change at all.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Linear_drag_divides_the_speed_by_one_plus_step_times_drag_each_step_down_to_rest(float drag)
    {
        var runner = Board.Runner();
        PhysicsBody piece = null!;
        runner.Load(scene => (piece, _, _) = Board.Disc(scene, "piece", Vector2.Zero, 0.2f, mass: 0.8f, drag: drag));
        piece.AddImpulse(new Vector2(8f, 0f)); // 10 units/s on a mass of 0.8
        Assert.Equal(10f, piece.Velocity.X, 4);

        runner.Step(50);
        // With drag 2 the divisor is 1.04 to the power 50, about 7.11, leaving some 1.41 units/s.
        // With drag 0.5 about 6.08 remain.
        Assert.Equal(10f / MathF.Pow(1f + 0.02f * drag, 50), piece.Velocity.X, 2);

        // Without drag the piece never comes to rest, and the distance below would divide by zero.
        if (drag == 0) return;
        runner.RunSeconds(30f);
        Assert.True(piece.Speed < 0.001f, $"still moving at {piece.Speed}");
        // Each step moves v × dt after damping: the series sums to v0 × dt / (dt × drag) = v0 / drag.
        Assert.Equal(10f / drag, piece.Transform.Position.X, 2);
    }

    [Fact]
    public void A_transform_moved_by_game_code_moves_the_body_and_keeps_its_velocity()
    {
        var runner = Board.Runner();
        PhysicsBody piece = null!;
        runner.Load(scene => (piece, _, _) = Board.Disc(scene, "piece", Vector2.Zero, 0.2f, layer: 3));
        piece.Velocity = new Vector2(3f, 0f);
        // Two steps at 3 units/s leave the piece at x = 0.12, the old place that the second query
        // below must find empty.
        runner.Step(2);

        piece.Transform.Position = new Vector2(-2f, 1f);
        piece.Transform.Rotation = 90f;
        // A query sees the new place before any step.
        Assert.NotNull(runner.Host.Physics.OverlapCircleAny(new Vector2(-2f, 1f), 0.05f, 1 << 3));
        Assert.Null(runner.Host.Physics.OverlapCircleAny(new Vector2(0.12f, 0f), 0.05f, 1 << 3));

        runner.Step();
        // The velocity keeps its world direction despite the 90 degree turn: 3 × 0.02 = 0.06 along
        // x.
        Assert.Equal(-2f + 0.06f, piece.Transform.Position.X, 5);
        Assert.Equal(1f, piece.Transform.Position.Y, 5);
        Assert.Equal(90f, piece.Transform.Rotation, 3);

        // Moved while out of the simulation (a pocketed striker put back), it resumes from there.
        piece.Simulated = false;
        piece.Transform.Position = new Vector2(0f, -3.5f);
        // Cleared because a body keeps its velocity while out of the simulation, and the old 3
        // units/s would otherwise come back with it.
        piece.Velocity = Vector2.Zero;
        runner.Step();
        piece.Simulated = true;
        piece.AddImpulse(new Vector2(0f, 2f));
        runner.Step();
        Assert.Equal(0f, piece.Transform.Position.X, 5);
        // An impulse of 2 on a mass of 1 gives 2 units/s, so one step moves the piece by 0.04.
        Assert.Equal(-3.5f + 0.04f, piece.Transform.Position.Y, 5);
    }

    [Fact]
    public void World_radius_follows_the_larger_absolute_scale_and_changes_reach_the_fixture()
    {
        var runner = Board.Runner();
        CircleCollider circle = null!;
        GameObject child = null!;
        runner.Load(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.Transform.LocalScale = new Vector2(1.5f, 1f);
            child = scene.CreateObject("child", parent);
            // The negative y scale would lose the comparison without absolute values: 0.9 against
            // -2.
            child.Transform.LocalScale = new Vector2(0.6f, -2f);
            circle = child.AddComponent<CircleCollider>();
            circle.Radius = 0.5f;
        });
        var physics = runner.Host.Physics;
        Assert.Equal(1f, circle.WorldRadius, 5); // 0.5 × max(|1.5 × 0.6|, |1 × −2|)
        // A query radius of 0 tests a single point, so the pair 0.95 and 1.05 brackets the edge of
        // the circle at 1.
        Assert.NotNull(physics.OverlapCircleAny(new Vector2(0.95f, 0f), 0f, -1));
        Assert.Null(physics.OverlapCircleAny(new Vector2(1.05f, 0f), 0f, -1));

        // Changing the scale alone must resize the shape that queries see, with no step in
        // between.
        child.Transform.LocalScale = new Vector2(0.6f, 0.5f); // now 0.5 × 0.9
        Assert.Equal(0.45f, circle.WorldRadius, 5);
        Assert.Null(physics.OverlapCircleAny(new Vector2(0.5f, 0f), 0f, -1));
        Assert.NotNull(physics.OverlapCircleAny(new Vector2(0.44f, 0f), 0f, -1));

        circle.Radius = 1f;
        // The bounds span the full diameter, so half their width is the world radius of 1 × 0.9.
        Assert.Equal(0.9f, circle.Bounds.Width / 2f, 5);
        Assert.NotNull(physics.OverlapCircleAny(new Vector2(0.85f, 0f), 0f, -1));
    }

    [Fact]
    public void A_clone_of_a_live_disc_gets_its_own_body()
    {
        var runner = Board.Runner();
        PhysicsBody original = null!;
        runner.Load(scene => (original, _, _) = Board.Disc(scene, "piece", Vector2.Zero, 0.2f));
        runner.Step();

        var copy = Component.Instantiate(original);
        // The copy starts on top of the original. It is moved away before the next step, so the
        // two never push each other apart.
        copy.Transform.Position = new Vector2(3f, 0f);
        copy.Velocity = new Vector2(0f, 1f);
        runner.Step();

        // If both components drove one body, the copy's new velocity and position would show up
        // here.
        Assert.Equal(0f, original.Velocity.Y);
        Assert.Equal(Vector2.Zero, original.Transform.Position);
        Assert.Equal(3f, copy.Transform.Position.X, 5);
        Assert.Equal(0.02f, copy.Transform.Position.Y, 5);
        Assert.Equal(2, runner.Host.Physics.BodyCount);
    }
}

public class DeterminismTests
{
    [Fact]
    public void Two_identical_boards_give_identical_poses_and_reports_after_a_break()
    {
        var first = Simulate();
        var second = Simulate();
        // The comparison is exact, without tolerance, because the same inputs must lead to the
        // same floats.
        Assert.Equal(first.poses, second.poses);
        Assert.Equal(first.events, second.events);
        // Makes sure the striker or pieces really collided; two boards without contacts would
        // match trivially.
        Assert.Contains(first.events, e => e.Contains("hit"));
    }

    /// <summary>
    /// Builds a new host on each call and uses constants only, so two runs share no state that
    /// could make them differ.
    /// </summary>
    private static (List<Vector2> poses, List<string> events) Simulate()
    {
        var runner = Board.Runner();
        var bodies = new List<PhysicsBody>();
        var logs = new List<ContactLog>();
        runner.Load(scene =>
        {
            var walls = scene.CreateObject("walls").AddComponent<EdgeCollider>();
            walls.Points = new Vector2[] { new(-4, -4), new(4, -4), new(4, 4), new(-4, 4) };
            walls.Loop = true;
            walls.Material = new PhysicsMaterial("Wall", 0.5f, 0.2f);
            var pieceMaterial = new PhysicsMaterial("PieceMaterial", 0.6f, 0.3f);
            // A centre piece, a ring of 6 and a ring of 12, as on a carrom board.
            var places = new List<Vector2> { Vector2.Zero };
            // Neighbours on the inner ring are 0.45 apart and equally far from the centre piece,
            // just more than the 0.4 diameter, so nothing overlaps before the break.
            for (int k = 0; k < 6; k++) places.Add(0.45f * new Vector2(MathF.Cos(k * MathF.PI / 3), MathF.Sin(k * MathF.PI / 3)));
            // Twelve places 30 degrees apart at radius 0.9 leave 2 × 0.9 × sin(15°), about 0.47,
            // between neighbours.
            for (int k = 0; k < 12; k++) places.Add(0.9f * new Vector2(MathF.Cos(k * MathF.PI / 6), MathF.Sin(k * MathF.PI / 6)));
            for (int i = 0; i < places.Count; i++)
            {
                var (b, _, log) = Board.Disc(scene, $"piece{i}", places[i], 0.2f, mass: 0.8f, material: pieceMaterial, drag: 2f);
                bodies.Add(b);
                logs.Add(log);
            }
            var (striker, _, strikerLog) = Board.Disc(scene, "striker", new(0.3f, -3.5f), 0.25f, mass: 1f,
                material: new PhysicsMaterial("StrikerMaterial", 0.5f, 0.3f), drag: 2f);
            // On a mass of 1 this is about 44 units/s. The small push to the left carries the
            // striker from x = 0.3 towards the middle of the rings.
            striker.AddImpulse(new Vector2(-4f, 44f));
            bodies.Add(striker);
            logs.Add(strikerLog);
        });
        runner.Step(200);
        // Events are joined log by log in creation order with the striker last, so the list is not
        // sorted by time but is comparable between runs.
        return (bodies.Select(b => b.Transform.Position).ToList(), logs.SelectMany(l => l.Events).ToList());
    }
}
