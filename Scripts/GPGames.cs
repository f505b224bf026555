namespace Zandova.Scripts;

/// <summary>
/// Game-services ids of the leaderboard and the five achievements, as the publishing account issues them:
/// 18 characters sharing one 16-character prefix.
/// </summary>
public static class GPGames
{
    public const string leaderboard_total_winnings = "CgkIq7zDn5gZEAIQAQ";
    public const string achievement_double_bar = "CgkIq7zDn5gZEAIQAg";
    public const string achievement_triple_diamond = "CgkIq7zDn5gZEAIQAw";
    public const string achievement_seven = "CgkIq7zDn5gZEAIQBA";
    public const string achievement_triple_bar = "CgkIq7zDn5gZEAIQBQ";
    public const string achievement_single_bar = "CgkIq7zDn5gZEAIQBg";
}
