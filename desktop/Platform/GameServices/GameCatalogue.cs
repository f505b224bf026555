using Zandova.Scripts;

namespace Zandova.Desktop.Platform.GameServices;

/// <summary>What the local provider knows of an achievement: the text keys of its name and of what earns it, and the symbol shown.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description, string Icon);

/// <summary>The game's leaderboard and achievements, as the publishing account would list them.</summary>
public static class GameCatalogue
{
    /// <summary>The text key of the leaderboard's name.</summary>
    public const string LEADERBOARD_NAME = "Games.LeaderboardName";

    /// <summary>In the order the achievements screen lists them: rarest first.</summary>
    public static readonly AchievementInfo[] Achievements =
    [
        new(GPGames.achievement_triple_diamond, "Achievement.DiamondTrio", "Achievement.DiamondTrio.Description", "Images/item_1"),
        new(GPGames.achievement_seven, "Achievement.LuckySevens", "Achievement.LuckySevens.Description", "Images/item_2"),
        new(GPGames.achievement_triple_bar, "Achievement.TripleThreat", "Achievement.TripleThreat.Description", "Images/item_3"),
        new(GPGames.achievement_double_bar, "Achievement.DoubleTrouble", "Achievement.DoubleTrouble.Description", "Images/item_4"),
        new(GPGames.achievement_single_bar, "Achievement.BarNone", "Achievement.BarNone.Description", "Images/item_5"),
    ];

    public static bool IsLeaderboard(string id) => id == GPGames.leaderboard_total_winnings;

    public static AchievementInfo? Achievement(string id)
    {
        foreach (var a in Achievements)
            if (a.Id == id) return a;
        return null;
    }
}
