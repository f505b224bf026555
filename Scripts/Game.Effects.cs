using Zandova.Engine;

namespace Zandova.Scripts;

public partial class Game
{
    // Placeholders until the win effects land.
    public IEnumerator<Wait> ShowLightEffect(int stage) { yield break; }
    public IEnumerator<Wait> ShowCoins(Element view, int total, int stage) { yield break; }
    public IEnumerator<Wait> RunPaylineEffect(int line) { yield break; }
    public IEnumerator<Wait> HighlightPayline(int lines) { yield break; }
    public void OnStopEffect() => isRunningEffect = false;
}
