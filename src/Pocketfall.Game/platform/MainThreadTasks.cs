using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Platform;

/// <summary>Hands the outcome of background work to the main thread.</summary>
internal static class MainThreadTasks
{
    /// <summary>
    /// A task that completes on the main thread, at the start of a frame, with the outcome of
    /// <paramref name="work"/>. Awaiting it resumes on the main thread whether or not the await
    /// began inside a frame.
    /// </summary>
    public static Task<T> Deliver<T>(GameHost host, Task<T> work)
    {
        var done = new TaskCompletionSource<T>();
        work.ContinueWith(t => host.MainThread.Post(() =>
        {
            // Completed with no context current, awaits that captured none continue right here, on
            // the main thread (the runtime would otherwise send them to the thread pool); awaits
            // that captured the main thread's context are posted back to it as usual.
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                if (t.IsCanceled) done.TrySetCanceled();
                else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                else done.TrySetResult(t.Result);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>Logs a task's failure as an unhandled error once it ends (for work nobody awaits).</summary>
    public static void LogFailure(GameHost host, Task task, string what)
    {
        task.ContinueWith(t =>
        {
            var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            host.MainThread.Post(() => host.Log.Error($"Unhandled error in {what}: {e}"));
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
