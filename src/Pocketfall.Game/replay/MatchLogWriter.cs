using System.Text;
using System.Threading.Channels;

namespace Pocketfall.Game.Replay;

/// <summary>
/// Writes a match log file off the main thread. The caller queues whole lines and says when they
/// should reach the file (<see cref="Flush"/>, at the end of a turn) and when they should be on the
/// disk (<see cref="Close"/>, with an fsync); the writer thread creates the folder, makes room among
/// the kept logs, opens the file and does every write. Only whole lines are ever handed to the file,
/// so one left by a crash reads up to its last whole line. The first I/O failure stops the file (the
/// text in memory is unaffected) and is kept in <see cref="Failure"/> for the main thread to report.
/// </summary>
public sealed class MatchLogWriter
{
    private enum Op { Line, Flush, Close }

    private readonly record struct Command(Op Op, string? Text, TaskCompletionSource? Done);

    private readonly Channel<Command> _queue = Channel.CreateUnbounded<Command>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly Task _loop;
    private bool _closed;

    /// <param name="path">The file, in a folder of its own kind of files.</param>
    /// <param name="makeRoom">Run on the writer thread before the file is made (pruning older logs).</param>
    public MatchLogWriter(string path, string header, Action<string>? makeRoom = null)
    {
        FilePath = path;
        _queue.Writer.TryWrite(new Command(Op.Line, header, null));
        _queue.Writer.TryWrite(new Command(Op.Flush, null, null));
        _loop = Task.Run(() => RunAsync(makeRoom));
    }

    public string FilePath { get; }

    /// <summary>Why the file stopped, once it has (read on the main thread).</summary>
    public string? Failure => Volatile.Read(ref _failure);
    private string? _failure;

    public void Write(string line)
    {
        if (!_closed) _queue.Writer.TryWrite(new Command(Op.Line, line, null));
    }

    /// <summary>Hands the lines queued so far to the file (the operating system keeps them through a crash of the game).</summary>
    public void Flush()
    {
        if (!_closed) _queue.Writer.TryWrite(new Command(Op.Flush, null, null));
    }

    /// <summary>Writes what is queued, syncs the file to the disk and closes it; the task ends when that is done.</summary>
    public Task Close()
    {
        if (_closed) return _loop;
        _closed = true;
        _queue.Writer.TryWrite(new Command(Op.Close, null, null));
        _queue.Writer.TryComplete();
        return _loop;
    }

    /// <summary>Waits until every line queued so far is in the file (tests and shutdown); false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        if (_closed) return _loop.Wait(timeout);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Command(Op.Flush, null, done))) return _loop.Wait(timeout);
        return done.Task.Wait(timeout);
    }

    private async Task RunAsync(Action<string>? makeRoom)
    {
        FileStream? file = null;
        var pending = new StringBuilder();
        var encoding = new UTF8Encoding(false);
        try
        {
            try
            {
                var folder = Path.GetDirectoryName(FilePath)!;
                Directory.CreateDirectory(folder);
                makeRoom?.Invoke(folder);
                // Unbuffered: each flush is one write of whole lines.
                file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
            await foreach (var command in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (command.Op == Op.Line)
                {
                    pending.Append(command.Text);
                    continue;
                }
                try
                {
                    if (file is not null && pending.Length > 0) file.Write(encoding.GetBytes(pending.ToString()));
                    pending.Clear();
                    if (command.Op == Op.Close) file?.Flush(flushToDisk: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail(e);
                    Dispose(ref file);
                }
                command.Done?.TrySetResult();
            }
        }
        finally
        {
            Dispose(ref file);
        }
    }

    private void Fail(Exception e) => Interlocked.CompareExchange(ref _failure, e.Message, null);

    private static void Dispose(ref FileStream? file)
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }
}
