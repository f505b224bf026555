namespace Zandova.Platform;

/// <summary>The advertising SDK's consent side: consent information and forms.</summary>
public interface IConsent
{
    void RequestInfoUpdate(Action<string?> done);
    bool CanRequestAds { get; }
    bool IsPrivacyOptionsRequired { get; }
    void LoadAndShowFormIfRequired(Action<string?> done);
    void ShowPrivacyOptionsForm(Action<string?> done);
}
