namespace Zandova.Scripts;

public partial class Game
{
    // Placeholders until the spin sequence lands.
    public void StartSpin() { }
    public void OnBetMax() { }
    public void OnBetOne() { }
    public void OnPayline() { }
    public void OnReelBroke(int gap, int index) { }
    public void OnReelStopped(int tag) { }
}
