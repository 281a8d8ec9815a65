using System.Collections.Concurrent;

namespace Pocketfall.Engine.Core;

/// <summary>
/// Work handed to the main thread from elsewhere (HTTP completions, task continuations). The host
/// runs everything queued at the start of each frame, so game code never needs a lock.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    private readonly GameHost _host;

    internal MainThreadQueue(GameHost host)
    {
        _host = host;
        Context = new MainThreadSynchronizationContext(this);
    }

    /// <summary>Install as the current synchronization context so awaits resume on the main thread.</summary>
    public SynchronizationContext Context { get; }

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    internal void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Run()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.callback(item.state); }
            catch (Exception e)
            {
                _host.Log.Error($"Main-thread callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                if (_host.RethrowHookExceptions) throw;
            }
        }
    }
}

internal sealed class MainThreadSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("synchronous sends to the main thread would deadlock the frame");

    public override SynchronizationContext CreateCopy() => this;
}
