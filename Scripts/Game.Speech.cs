using System.Globalization;

namespace Zandova.Scripts;

// What the game says for players who cannot see the screen, through the platform's speech service.
public partial class Game
{
    private void OnFocusChanged(Engine.Element button) { }

    /// <summary>Says how long until each free bonus, on request.</summary>
    public void SayCountdowns() { }
}
