namespace Zandova.Scripts;

/// <summary>One settled spin as the last-spins list keeps it: enough to replay its win by the rules.</summary>
public readonly record struct SpinRecord(DateTime Time, int Lines, int Bet, int Stop1, int Stop2, int Stop3, long Win, bool Streak)
{
    public int Stop(int reel) => reel switch { 0 => Stop1, 1 => Stop2, _ => Stop3 };
}
