using Zandova.Scripts;

namespace Zandova.Desktop.Platform.GameServices;

/// <summary>What the local provider knows of an achievement: its name, what earns it and the symbol shown.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description, string Icon);

/// <summary>The game's leaderboard and achievements, as the publishing account would list them.</summary>
public static class GameCatalogue
{
    public const string LEADERBOARD_NAME = "Total Winnings";

    /// <summary>In the order the achievements screen lists them: rarest first.</summary>
    public static readonly AchievementInfo[] Achievements =
    [
        new(GPGames.achievement_triple_diamond, "Diamond Trio", "Line up three diamonds on a played line.", "Images/item_1"),
        new(GPGames.achievement_seven, "Lucky Sevens", "Win a line of sevens.", "Images/item_2"),
        new(GPGames.achievement_triple_bar, "Triple Threat", "Win a line of triple bars.", "Images/item_3"),
        new(GPGames.achievement_double_bar, "Double Trouble", "Win a line of double bars.", "Images/item_4"),
        new(GPGames.achievement_single_bar, "Bar None", "Win a line of single bars.", "Images/item_5"),
    ];

    public static bool IsLeaderboard(string id) => id == GPGames.leaderboard_total_winnings;

    public static AchievementInfo? Achievement(string id)
    {
        foreach (var a in Achievements)
            if (a.Id == id) return a;
        return null;
    }
}
