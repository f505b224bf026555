namespace Zandova.Scripts;

public partial class Game
{
    // Placeholder until the options popup lands.
    public void ShowSettings() { }
}
