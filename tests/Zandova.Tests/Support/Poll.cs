using System.Diagnostics;

namespace Zandova.Tests.Support;

/// <summary>
/// The one wall-clock wait of the tests: for what another process or thread does (a window, a file, a log
/// line), never for the game's own time, which the tests step themselves.
/// </summary>
public static class Poll
{
    /// <summary>How long a wait lasts unless a test says otherwise: long enough for a loaded machine.</summary>
    public static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Checks <paramref name="condition"/> until it holds, running <paramref name="between"/> (else a short
    /// sleep) between checks, and fails naming <paramref name="what"/> once <paramref name="cap"/> has passed.
    /// </summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? cap = null, Action? between = null)
    {
        var limit = cap ?? PATIENCE;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) Assert.Fail($"{what}: not within {limit.TotalSeconds:0} s");
            if (between is null) Thread.Sleep(50);
            else between();
        }
    }
}
