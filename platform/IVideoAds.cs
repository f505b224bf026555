namespace Zandova.Platform;

/// <summary>
/// The second video network: initialise once, then load and show placements by id. Every listener
/// callback arrives on the game's main thread; every show ends in complete or a show failure.
/// </summary>
public interface IVideoAds
{
    /// <summary>Exactly one of the two initialisation handlers follows.</summary>
    void Initialize(string gameId, bool testMode, IVideoInitializationListener listener);
    /// <summary>One of the two load handlers follows, naming the placement.</summary>
    void Load(string placementId, IVideoLoadListener listener);
    /// <summary>Ends with <see cref="IVideoShowListener.OnShowComplete"/> or <see cref="IVideoShowListener.OnShowFailure"/>.</summary>
    void Show(string placementId, IVideoShowListener listener);
}

public interface IVideoInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VideoInitializationError error, string message);
}

public interface IVideoLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, VideoLoadError error, string message);
}

public interface IVideoShowListener
{
    void OnShowFailure(string adUnitId, VideoShowError error, string message);
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    void OnShowComplete(string adUnitId, ShowCompletionState showCompletionState);
}

public enum ShowCompletionState { Skipped, Completed, Unknown }

public enum VideoInitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

public enum VideoLoadError { Unknown, InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }

public enum VideoShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError, Timeout }
