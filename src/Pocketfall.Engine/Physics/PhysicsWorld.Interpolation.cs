using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Physics;

// Drawing between steps. The simulation steps at a fixed rate that does not divide the frame rate
// (0.02 s against 60 Hz, or far fewer steps than frames in slow motion), so a body drawn at its
// simulated pose stands still on some frames and jumps on others. While a frame is drawn, every
// moving body's object is put at a pose between the start and the end of its last step, as far
// along as the frame has got towards the next step, and put back right after: gameplay only ever
// sees the simulated pose.
public sealed partial class PhysicsWorld
{
    private struct SavedPose
    {
        public BodyNode Node;
        public Vector2 LocalPosition;
        public float LocalRotation;
    }

    private SavedPose[] _saved = new SavedPose[32];
    private int _savedCount = -1;

    private void RecordPreviousPoses()
    {
        long step = StepCount;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.Component is null || node.Body.BodyType == BodyType.Static || !node.Body.Enabled) continue;
            node.PreviousPosition = node.SyncedPosition;
            node.PreviousRotation = node.SyncedRotation;
            node.PreviousStep = step;
        }
    }

    /// <summary>The pose <paramref name="alpha"/> of the way from the start of a step to its end.</summary>
    public static (Vector2 position, float rotation) Interpolate(Vector2 from, float fromRotation, Vector2 to, float toRotation, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        return (Vector2.Lerp(from, to, alpha), fromRotation + (toRotation - fromRotation) * alpha);
    }

    /// <summary>
    /// Puts every body that moved in the last step at its pose <paramref name="alpha"/> of the way
    /// through that step (0: where the step began, 1: the simulated pose), until
    /// <see cref="EndRenderPoses"/>. A body moved by game code since the step, or not in it, stays
    /// where it is. Allocates nothing once its list has grown.
    /// </summary>
    public void BeginRenderPoses(float alpha)
    {
        if (_savedCount >= 0) EndRenderPoses();
        _savedCount = 0;
        if (alpha >= 1f) return;
        long last = StepCount - 1;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.PreviousStep != last || node.Component is null || !node.Body.Enabled) continue;
            var t = node.Transform;
            var position = t.Position;
            float rotation = t.Rotation;
            // Moved by code after the step (a return tween, a pocket's drop): drawn where the code put it.
            if (position != node.SyncedPosition || rotation != node.SyncedRotation) continue;
            if (position == node.PreviousPosition && rotation == node.PreviousRotation) continue;
            if (_savedCount == _saved.Length) Array.Resize(ref _saved, _saved.Length * 2);
            _saved[_savedCount++] = new SavedPose { Node = node, LocalPosition = t.LocalPosition, LocalRotation = t.LocalRotation };
            var (p, r) = Interpolate(node.PreviousPosition, node.PreviousRotation, position, rotation, alpha);
            t.Position = p;
            t.Rotation = r;
        }
    }

    /// <summary>
    /// Where an object is drawn this frame: for a body that moved in the last step, its position
    /// <paramref name="alpha"/> of the way through that step; otherwise where it is. Lets a camera
    /// follow what is drawn rather than the step-by-step simulated pose.
    /// </summary>
    public Vector2 DrawnPosition(Transform transform, float alpha)
    {
        var position = transform.Position;
        if (transform.GameObject.GetComponent<PhysicsBody>()?.Node is not { } node) return position;
        if (node.PreviousStep != StepCount - 1 || position != node.SyncedPosition) return position;
        return Interpolate(node.PreviousPosition, 0f, position, 0f, alpha).position;
    }

    /// <summary>Puts back the simulated poses changed by <see cref="BeginRenderPoses"/>, exactly.</summary>
    public void EndRenderPoses()
    {
        for (int i = _savedCount - 1; i >= 0; i--)
        {
            ref var s = ref _saved[i];
            var t = s.Node.Transform;
            t.LocalPosition = s.LocalPosition;
            t.LocalRotation = s.LocalRotation;
            s.Node = null!;
        }
        _savedCount = -1;
    }
}
