using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// Writes queued from the main thread, run one at a time on the thread pool in the order queued, so a
/// frame never waits for the disk and a later snapshot of a file is never overwritten by an earlier one.
/// A write that throws is logged once per failing stretch (on <paramref name="log"/>, when given) and never
/// ends the process; the next one runs.
/// </summary>
public sealed class BackgroundWrites(ILog? log = null)
{
    private readonly object _lock = new();
    private Task _last = Task.CompletedTask;
    private bool _failing;

    public void Queue(Action write)
    {
        lock (_lock)
            _last = _last.ContinueWith(_ => Run(write), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Run(Action write)
    {
        try
        {
            write();
            _failing = false;
        }
        catch (Exception e)
        {
            if (!_failing) log?.Error($"A background write failed: {e.Message}");
            _failing = true;
        }
    }

    /// <summary>Blocks until every write queued so far has run.</summary>
    public void Wait()
    {
        Task last;
        lock (_lock) last = _last;
        last.Wait();
    }
}
