using Zandova.Engine;

namespace Zandova.Scripts;

public partial class Game
{
    // Placeholder until interstitials land: answers at once, as when nothing is ready.
    public void ShowInterstitial(Action callback) => callback();
}
