namespace Zandova.Desktop.Platform.GameServices;

/// <summary>What the local provider knows of an achievement: its name, what earns it and the symbol shown.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description, string Icon);

/// <summary>The game's leaderboard and achievements, as the publishing account would list them; the
/// composition root gives the game's own.</summary>
/// <param name="Achievements">In the order the achievements screen lists them: rarest first.</param>
public sealed record GameCatalogue(string LeaderboardId, string LeaderboardName, IReadOnlyList<AchievementInfo> Achievements)
{
    public bool IsLeaderboard(string id) => id == LeaderboardId;

    public AchievementInfo? Achievement(string id)
    {
        foreach (var a in Achievements)
            if (a.Id == id) return a;
        return null;
    }
}
