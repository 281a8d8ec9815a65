using System.Numerics;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Physics;

public class PoseInterpolationTests
{
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0.5f, 0.5f, 15f)]
    [InlineData(1f, 1f, 20f)]
    [InlineData(1.7f, 1f, 20f)]     // never past the simulated pose
    [InlineData(-0.2f, 0f, 10f)]
    public void The_pose_is_the_share_of_the_step_between_its_start_and_end(float alpha, float x, float degrees)
    {
        var (p, r) = PhysicsWorld.Interpolate(new Vector2(0, 2), 10f, new Vector2(1, 2), 20f, alpha);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        Assert.Equal(degrees, r, 4);
    }

    /// <summary>A disc gliding at 3 units/s with frames at 60 Hz and physics at 50 Hz.</summary>
    private static (HeadlessRunner runner, PhysicsBody body) Glide()
    {
        var runner = new HeadlessRunner(rethrow: true) { FrameTime = 1f / 60f };
        PhysicsBody body = null!;
        runner.Load(scene =>
        {
            (body, _, _) = Board.Disc(scene, "disc", new Vector2(-4, 0), 0.2f, bullet: false);
        });
        body.Velocity = new Vector2(3, 0);
        runner.Step();
        return (runner, body);
    }

    [Fact]
    public void Drawn_between_steps_a_steady_glide_moves_evenly_every_frame_while_gameplay_sees_the_simulated_pose()
    {
        var (runner, body) = Glide();
        var host = runner.Host;
        var t = body.Transform;
        var simulatedMoves = new List<float>();
        var drawnMoves = new List<float>();
        float lastSim = t.Position.X, lastDrawn = float.NaN;
        for (int i = 0; i < 30; i++)
        {
            runner.Step();
            float sim = t.Position.X;
            // What a camera follows is what is drawn.
            var follow = host.Physics.DrawnPosition(t, host.PhysicsAlpha);
            host.Physics.BeginRenderPoses(host.PhysicsAlpha);
            float drawn = t.Position.X;
            Assert.Equal(t.Position, follow);
            host.Physics.EndRenderPoses();
            // Put back exactly: the simulation never sees the drawn pose.
            Assert.Equal(sim, t.Position.X);
            simulatedMoves.Add(sim - lastSim);
            if (!float.IsNaN(lastDrawn)) drawnMoves.Add(drawn - lastDrawn);
            lastSim = sim;
            lastDrawn = drawn;
            Assert.InRange(drawn, sim - 3f * 0.02f - 1e-4f, sim + 1e-4f);
        }
        // Simulated: one frame in six does not move at all. Drawn: every frame moves 3/60 of a unit.
        Assert.Contains(simulatedMoves, d => d == 0f);
        Assert.All(drawnMoves, d => Assert.Equal(3f / 60f, d, 3));
        Assert.Equal(new Vector2(3, 0), body.Velocity);
    }

    [Fact]
    public void A_body_moved_by_game_code_after_the_step_is_drawn_where_the_code_put_it()
    {
        var (runner, body) = Glide();
        var host = runner.Host;
        runner.Step(2);
        body.Transform.Position = new Vector2(1, 1);      // a teleport, as the striker's return does
        host.Physics.BeginRenderPoses(0.3f);
        Assert.Equal(new Vector2(1, 1), body.Transform.Position);
        host.Physics.EndRenderPoses();
        Assert.Equal(new Vector2(1, 1), body.Transform.Position);
    }
}
