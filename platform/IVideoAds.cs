namespace Zandova.Platform;

/// <summary>The second video advertising network.</summary>
public interface IVideoAds
{
    void Initialize(string gameId, bool testMode, Action<bool> done);
    void Load(string placementId, Action<string> loaded, Action<string, string> failed);
    /// <summary>Shows a placement; the callback gets the placement and whether it completed.</summary>
    void Show(string placementId, Action<string, bool> completed);
}
