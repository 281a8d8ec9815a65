using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Tweens;

/// <summary>Runs every tween of the host once per frame.</summary>
public sealed class TweenManager
{
    private readonly GameHost _host;

    internal TweenManager(GameHost host) => _host = host;

    internal void Update() { }

    /// <summary>Kills the tweens whose target is, or belongs to, the given object or component.</summary>
    internal void KillOwnedBy(object owner) { }
}
