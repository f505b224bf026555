namespace Zandova.Platform;

/// <summary>
/// The advertising network's consent side: consent information, the consent form, whether ads may be
/// requested, and the privacy-options form that changes an earlier answer.
/// </summary>
public interface IConsent
{
    /// <summary>Calls back once, with an error or with none.</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> done);
    /// <summary>Calls back once when no form was needed or the form was dismissed, with an error or with none.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> done);
    /// <summary>True when ads may now be requested.</summary>
    bool CanRequestAds();
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
    /// <summary>The player's answer as it stands.</summary>
    ConsentAnswer Answer { get; }
    /// <summary>Calls back once, with an error or with none.</summary>
    void ShowPrivacyOptionsForm(Action<FormError?> done);
}

public enum DebugGeography { Disabled, Eea, NotEea }

public sealed record ConsentDebugSettings(DebugGeography DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings? ConsentDebugSettings);

public sealed record FormError(int ErrorCode, string Message);

public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

public enum ConsentAnswer { Unknown, Consented, Refused }
