namespace Pocketfall.Desktop.Hosting;

/// <summary>
/// Owns something being started on a worker: disposing waits for the start to finish and disposes
/// what it made, so an exit on any path (an error before the window, the window closed) stops it.
/// A start that failed has nothing to dispose; its error reaches whoever waited for it.
/// </summary>
internal sealed class BackgroundStart<T>(Task<T> started) : IDisposable where T : IDisposable
{
    public void Dispose()
    {
        try
        {
            started.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception) when (started.IsFaulted || started.IsCanceled)
        {
            // Reported where the start was waited for.
        }
    }
}
