using System.Numerics;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Scripts;

namespace Zandova.Desktop;

/// <summary>What the providers are told about the game: they never see it themselves.</summary>
public static class GameApp
{
    public static readonly AppIdentity Identity = new(Game.GAME_TITLE, Game.APP_ID, Game.PROJECT_VERSION);

    public static readonly GameCatalogue Catalogue = new(GPGames.leaderboard_total_winnings, "Total Winnings",
    [
        new(GPGames.achievement_triple_diamond, "Diamond Trio", "Line up three diamonds on a played line.", "Images/item_1"),
        new(GPGames.achievement_seven, "Lucky Sevens", "Win a line of sevens.", "Images/item_2"),
        new(GPGames.achievement_triple_bar, "Triple Threat", "Win a line of triple bars.", "Images/item_3"),
        new(GPGames.achievement_double_bar, "Double Trouble", "Win a line of double bars.", "Images/item_4"),
        new(GPGames.achievement_single_bar, "Bar None", "Win a line of single bars.", "Images/item_5"),
    ]);

    /// <summary>The machine is clear when nothing covers its spin button (or there is none yet).</summary>
    public static GameHooks Hooks(Game game) => new(
        IsMachineClear: () => game._spinButton is not { IsDestroyed: false } spin || game.Host.IsReachable(spin),
        PlayButtonSound: () => game.PlaySound(game.buttonSound, 0),
        PopupCentre: () => game.PopupCentre,
        SafeTop: () => new Vector2(game.SAFE_POSITION.X, game.SAFE_POSITION.Y + game.SAFE_SIZE.Y * 0.5f));
}
