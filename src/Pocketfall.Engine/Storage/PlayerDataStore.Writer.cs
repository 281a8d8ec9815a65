namespace Pocketfall.Engine.Storage;

// The background writer: the main thread serialises the data and leaves the bytes in one pending
// slot (a newer save replaces an older one that has not started yet); one writer at a time, on a
// pool thread, takes the slot and writes it. Generations number the saves, so a waiter knows
// when its save, or a later one that contains it, is on the disk.
public sealed partial class PlayerDataStore
{
    private static readonly TimeSpan DurableWaitLimit = TimeSpan.FromSeconds(20);

    private readonly object _gate = new();
    private readonly WriterWorkItem _writerItem;

    // Shared with the writer, under _gate.
    private byte[] _pending = Array.Empty<byte>();
    private int _pendingLength;
    private long _pendingGeneration;      // 0: the slot is empty
    private byte[] _writing = Array.Empty<byte>();
    private bool _writerRunning;
    private long _writtenGeneration;      // the latest generation on the disk
    private long _failedGeneration;       // the latest generation whose write failed

    // Written by the writer, read anywhere.
    private volatile bool _lastWriteFailed;
    private volatile bool _writeFailureLogged;
    // True while the live file on the disk is one that loaded cleanly (or was written by this store):
    // only such a file may become the backup. The writer alone touches it after the load.
    private bool _liveIsGood = true;

    // Main thread only.
    private long _queuedGeneration;

    /// <summary>
    /// Test hook: runs on the writer after the temporary file is on the disk and before it replaces
    /// the live file; throwing from it stops the write there, as a crash at that moment would.
    /// </summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>A save was handed to the writer and has not been written (or failed) yet.</summary>
    public bool WriteInFlight
    {
        get { lock (_gate) return _queuedGeneration > Math.Max(_writtenGeneration, _failedGeneration); }
    }

    /// <summary>
    /// Waits until every save asked for so far has been written (or has failed), without asking
    /// for a new one. True when they are all on the disk.
    /// </summary>
    public bool WaitForWrites()
    {
        if (FilePath is null) return true;
        long target = _queuedGeneration;
        if (target == 0) return !_lastWriteFailed && !_writesBlocked;
        var deadline = DateTime.UtcNow + DurableWaitLimit;
        lock (_gate)
        {
            while (_writtenGeneration < target && _failedGeneration < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    if (_writtenGeneration >= target || _failedGeneration >= target) break;
                    Log.Error($"Player data: the disk has not finished the save to {FilePath} after {DurableWaitLimit.TotalSeconds:0} s; the game goes on and the write continues");
                    return false;
                }
            }
            return _writtenGeneration >= target;
        }
    }

    /// <summary>Serialises the data and leaves it for the writer, when it changed or the last write failed.</summary>
    private void Queue()
    {
        // After a failed write the data on the disk is behind: every save tries again (a copy
        // queued twice costs one more write at most).
        if (!_dirty && !_lastWriteFailed) return;

        Serialize();
        var bytes = _buffer!.WrittenSpan;
        long generation = ++_queuedGeneration;
        bool start = false;
        lock (_gate)
        {
            if (_pending.Length < bytes.Length) _pending = new byte[Math.Max(bytes.Length, _pending.Length * 2)];
            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _pendingGeneration = generation;
            if (!_writerRunning) { _writerRunning = true; start = true; }
        }
        _dirty = false;
        if (start) ThreadPool.UnsafeQueueUserWorkItem(_writerItem, preferLocal: false);
    }

    private sealed class WriterWorkItem(PlayerDataStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.RunWriter();
    }

    private void RunWriter()
    {
        while (true)
        {
            long generation;
            int length;
            lock (_gate)
            {
                if (_pendingGeneration == 0)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_pending, _writing) = (_writing, _pending);
                length = _pendingLength;
                generation = _pendingGeneration;
                _pendingGeneration = 0;
            }

            Exception? error = null;
            try { WriteFile(_writing.AsSpan(0, length)); }
            catch (Exception e) { error = e; }

            // Logged before the waiters are woken, so a durable save that returns has its lines in the log.
            if (error is not null && !_writeFailureLogged)
            {
                _writeFailureLogged = true;
                Log.Error($"Player data could not be saved to {FilePath}: {error.Message}; the game goes on with the data in memory");
            }
            else if (error is null && _writeFailureLogged)
            {
                _writeFailureLogged = false;
                Log.Info($"Player data saved to {FilePath} again");
            }

            lock (_gate)
            {
                if (error is null) _writtenGeneration = generation;
                else _failedGeneration = generation;
                _lastWriteFailed = error is not null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Temporary file, flushed to the disk, then put in place of the live file.</summary>
    private void WriteFile(ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(_folder!);
        using (var file = new FileStream(_tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        // On Unix File.Replace links the live file to the backup name, then renames the temporary
        // file over the live one: the live name always points at a whole file. A live file that did
        // not load cleanly is replaced without becoming the backup, so the good backup stays.
        if (_liveIsGood && File.Exists(FilePath))
            File.Replace(_tempPath!, FilePath!, BackupPath, ignoreMetadataErrors: true);
        else
            File.Move(_tempPath!, FilePath!, overwrite: true);
        _liveIsGood = true;
    }
}
