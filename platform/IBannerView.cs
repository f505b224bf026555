/*
 * Describes a banner made by IAds.CreateBanner, whose LoadAd outcome arrives through events, with
 * its screen edge and size.
 */
namespace Zandova.Platform;

public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    void LoadAd(AdRequest request);
    /// <summary>
    /// Pixels, unlike AdSize: 50 units there are 150 pixels at 480 per inch.
    /// </summary>
    float GetHeightInPixels();
    void Destroy();
}

public enum AdPosition { Top, Bottom }

/// <summary>A size in density-independent pixels (160 per inch).</summary>
public readonly record struct AdSize(int Width, int Height);
