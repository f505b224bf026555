namespace Zandova.Scripts;

public partial class Game
{
    // Placeholder until the main screen lands.
    public void InitGameView() { }
}
