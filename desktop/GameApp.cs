using System.Numerics;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Platform;
using Zandova.Scripts;

namespace Zandova.Desktop;

/// <summary>What the providers are told about the game: they never see it themselves.</summary>
public static class GameApp
{
    public static readonly AppIdentity IDENTITY = new(Game.GAME_TITLE, Game.APP_ID, Game.PROJECT_VERSION);

    public static readonly GameCatalogue CATALOGUE = CatalogueIn(Texts.English);

    /// <summary>The leaderboard and achievements as the account lists them in <paramref name="texts"/>' language.</summary>
    public static GameCatalogue CatalogueIn(Texts texts)
    {
        AchievementInfo Achievement(string id, string key, string icon) => new(id, texts[key], texts[key + ".Description"], icon);
        return new(GPGames.leaderboard_total_winnings, texts["Games.LeaderboardName"],
        [
            Achievement(GPGames.achievement_triple_diamond, "Achievement.DiamondTrio", "Images/item_1"),
            Achievement(GPGames.achievement_seven, "Achievement.LuckySevens", "Images/item_2"),
            Achievement(GPGames.achievement_triple_bar, "Achievement.TripleThreat", "Images/item_3"),
            Achievement(GPGames.achievement_double_bar, "Achievement.DoubleTrouble", "Images/item_4"),
            Achievement(GPGames.achievement_single_bar, "Achievement.BarNone", "Images/item_5"),
        ]);
    }

    /// <summary>The machine is clear when nothing covers its spin button (or there is none yet).</summary>
    public static GameHooks Hooks(Game game) => new(
        IsMachineClear: () => game.IsMachineClear,
        PlayButtonSound: () => game.PlaySound(game.buttonSound, 0),
        PopupCentre: () => game.PopupCentre,
        SafeTop: () => new Vector2(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.SAFE_SIZE.Y * 0.5f));
}
