namespace Zandova.Scripts;

public partial class Game
{
    // Placeholders until the options popup and game services land.
    public void ShowSettings() { }
    public void OnLeaderBoard() { }
}
