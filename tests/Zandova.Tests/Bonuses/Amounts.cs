namespace Zandova.Tests.Bonuses;

/// <summary>
/// The credits a player is promised, written out here rather than read from the constants the game pays
/// with, so a changed bonus fails the tests that collect it.
/// </summary>
public static class Amounts
{
    public const int START = 500;
    public const int HOURLY = 30;
    public const int DAILY = 300;
    public const int VIDEO = 25;
}
