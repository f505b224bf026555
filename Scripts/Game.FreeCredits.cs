namespace Zandova.Scripts;

public partial class Game
{
    // Placeholder until the free-credits popup lands.
    public void ShowFreeCredits() { }
}
