namespace Zandova.Scripts;

/// <summary>Game-services ids of the leaderboard and the five achievements.</summary>
public static class GPGames
{
    public const string leaderboard_total_winnings = "zandova_leaderboard_total_winnings";
    public const string achievement_double_bar = "zandova_achievement_double_bar";
    public const string achievement_triple_diamond = "zandova_achievement_triple_diamond";
    public const string achievement_seven = "zandova_achievement_seven";
    public const string achievement_triple_bar = "zandova_achievement_triple_bar";
    public const string achievement_single_bar = "zandova_achievement_single_bar";
}
