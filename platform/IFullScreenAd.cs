namespace Zandova.Platform;

/// <summary>Events of a full-screen ad; after a show, closed or failed-to-show arrives once.</summary>
public interface IFullScreenAd
{
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action<AdValue>? OnAdPaid;
    /// <summary>False once the ad has been shown.</summary>
    bool CanShowAd();
}

/// <summary>What an ad impression earned: currency code and amount in micros.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);
