using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Physics;

/// <summary>The 2D physics world of a host; one step per fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly GameHost _host;

    internal PhysicsWorld(GameHost host) => _host = host;

    internal void Step(float dt) { }
}
