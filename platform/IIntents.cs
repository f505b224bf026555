namespace Zandova.Platform;

/// <summary>The host operating system's intents.</summary>
public interface IIntents
{
    /// <summary>The running app's package name.</summary>
    string PackageName { get; }
    /// <summary>
    /// Starts the screen for <paramref name="action"/> with launch flags and text extras. Returns whether
    /// anything opened; throws when the host cannot take the request.
    /// </summary>
    bool StartActivity(string action, int flags, IReadOnlyDictionary<string, string> extras);
}
