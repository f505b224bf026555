/*
 * Runs a video network by placement id on top of HouseAdNetwork, answering through the listener
 * passed to each call. Load stores a creative in _loaded and Show takes it out, so every showing
 * needs its own Load first. Initialize and Load answer from a callback handed to the network's
 * Later, while a successful Show reports its start before it returns.
 */
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The second video network over the house campaigns. Placements: the rewarded ones (watched to the end to
/// pay) and the full-screen ones (skippable after a countdown); each load keeps one video per placement
/// and each show spends it.
/// </summary>
public sealed class HouseVideoAds : IVideoAds
{
    public static readonly string[] REWARDED_PLACEMENTS = ["Android_Rewarded", "iOS_Rewarded"];
    public static readonly string[] SKIPPABLE_PLACEMENTS = ["Android_Interstitial", "iOS_Interstitial"];

    private readonly HouseAdNetwork _network;
    private readonly Dictionary<string, Creative> _loaded = new();
    /// <summary>
    /// Stays false until the callback queued by Initialize succeeds. Show requires it, whereas Load
    /// looks only at _failed and so can fill a placement earlier.
    /// </summary>
    private bool _initialised;
    private bool _failed;

    internal HouseVideoAds(HouseAdNetwork network) => _network = network;

    public bool TestMode { get; private set; }
    public bool IsLoaded(string placement) => _loaded.ContainsKey(placement);

    private HouseAdSettings Settings => _network.Settings;

    public void Initialize(string gameId, bool testMode, IVideoInitializationListener listener)
    {
        TestMode = testMode;
        Logger.Log($"video ads: game {gameId}, test mode {testMode}");
        _network.Later(() =>
        {
            if (!Settings.Enabled) { _failed = true; listener.OnInitializationFailed(VideoInitializationError.InternalError, "Ads are switched off."); }
            else if (Settings.Fails(AdFailures.Init)) { _failed = true; listener.OnInitializationFailed(VideoInitializationError.InternalError, "The video network did not start."); }
            else if (string.IsNullOrWhiteSpace(gameId)) { _failed = true; listener.OnInitializationFailed(VideoInitializationError.InvalidArgument, "No game id."); }
            else { _initialised = true; listener.OnInitializationComplete(); }
        });
    }

    /// <summary>
    /// Matches the id exactly, case included: "iOS_Rewarded" gives Rewarded, "ios_rewarded" gives
    /// null, which Load reports as InvalidArgument.
    /// </summary>
    private static AdScreenMode? ModeOf(string placement) =>
        Array.IndexOf(REWARDED_PLACEMENTS, placement) >= 0 ? AdScreenMode.Rewarded
        : Array.IndexOf(SKIPPABLE_PLACEMENTS, placement) >= 0 ? AdScreenMode.SkippableVideo
        : null;

    public void Load(string placementId, IVideoLoadListener listener)
    {
        // The checks run inside the callback, so they see the settings and _failed as they are
        // then, not when Load was called.
        _network.Later(() =>
        {
            if (!Settings.Enabled || _failed || Settings.Fails(AdFailures.Init))
                listener.OnAdFailedToLoad(placementId, VideoLoadError.InitializeFailed, "The video network is not running.");
            else if (ModeOf(placementId) is null)
                listener.OnAdFailedToLoad(placementId, VideoLoadError.InvalidArgument, $"No placement {placementId}.");
            else if (Settings.Fails(AdFailures.Load))
                listener.OnAdFailedToLoad(placementId, VideoLoadError.InternalError, "The video could not be loaded.");
            else if (_network.Fill(AdFormat.Video, CreativeKind.Rewarded) is not { } creative)
                listener.OnAdFailedToLoad(placementId, VideoLoadError.NoFill, "No fill.");
            else
            {
                // Loading a placement again replaces its unshown video, so there is never more
                // than one to spend.
                _loaded[placementId] = creative;
                listener.OnAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IVideoShowListener listener)
    {
        void Fail(VideoShowError error, string message) => _network.Soon(() => listener.OnShowFailure(placementId, error, message));

        if (!_initialised) { Fail(VideoShowError.NotInitialized, "The video network is not running."); return; }
        // Removal comes before the remaining checks, so a playback failure or a busy screen also
        // uses up the video and the placement must be loaded again.
        if (!_loaded.Remove(placementId, out var creative)) { Fail(VideoShowError.NotReady, $"Nothing loaded for {placementId}."); return; }
        if (Settings.Fails(AdFailures.Show)) { Fail(VideoShowError.VideoPlayerError, "The video could not be played."); return; }
        // ModeOf cannot be null here, because Load stores only ids that it recognises.
        var screen = _network.ShowScreen(creative, ModeOf(placementId)!.Value);
        if (screen is null) { Fail(VideoShowError.AlreadyShowing, "Another ad is showing."); return; }
        screen.Clicked = () => listener.OnShowClick(placementId);
        screen.Ended = watched => listener.OnShowComplete(placementId, watched ? ShowCompletionState.Completed : ShowCompletionState.Skipped);
        listener.OnShowStart(placementId);
    }
}
