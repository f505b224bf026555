namespace Zandova.Scripts;

/// <summary>How big a settled win is against its stake; each tier above <see cref="None"/> has its own moment.</summary>
public enum WinTier
{
    None,
    Big,
    Huge,
    Jackpot,
}
