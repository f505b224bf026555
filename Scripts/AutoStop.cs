namespace Zandova.Scripts;

/// <summary>Why auto-spin ended, or <see cref="None"/> while it goes on.</summary>
public enum AutoStop
{
    None,
    /// <summary>Every spin asked for was played.</summary>
    Done,
    LossLimit,
    WinLimit,
    Jackpot,
    LuckyStreak,
    /// <summary>The credit cannot pay the next stake; auto-spin never collects a bonus or watches a video.</summary>
    ShortOfCredit,
    /// <summary>A key, a click, a pad button or a popup.</summary>
    Interrupted,
}
