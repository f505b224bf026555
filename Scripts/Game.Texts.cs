using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

// Every text the game shows comes from the running host's language file (resources/Texts).
public partial class Game
{
    /// <summary>The texts of the running host's language; English with no host, as in a bare factory call.</summary>
    public static Texts T => EngineContext.Current?.Services.Texts ?? Texts.English;
}
