namespace Zandova.Desktop.Platform;

/// <summary>
/// Writes queued from the main thread, run one at a time on the thread pool in the order queued, so a
/// frame never waits for the disk and a later snapshot of a file is never overwritten by an earlier one.
/// </summary>
public sealed class BackgroundWrites
{
    private readonly object _lock = new();
    private Task _last = Task.CompletedTask;

    public void Queue(Action write)
    {
        lock (_lock)
            _last = _last.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Blocks until every write queued so far has run.</summary>
    public void Wait()
    {
        Task last;
        lock (_lock) last = _last;
        last.Wait();
    }
}
