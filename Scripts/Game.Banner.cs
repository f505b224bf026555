using Zandova.Engine;

namespace Zandova.Scripts;

public partial class Game
{
    // Placeholder until the cross-promotion banner lands.
    public IEnumerator<Wait> WWWBannerInfo() { yield break; }
}
