namespace Zandova.Desktop.Platform;

/// <summary>
/// One environment variable the game reads: its name, its default as a player would write it, what it
/// does, and what a good value looks like (the words a bad value is reported with).
/// </summary>
public sealed record Setting(string Name, string Default, string Meaning, string Expected);
