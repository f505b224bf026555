namespace Zandova.Platform;

/// <summary>The host operating system's intents.</summary>
public interface IIntents
{
    /// <summary>Starts an activity for <paramref name="action"/> with text extras. Returns whether anything opened.</summary>
    bool StartActivity(string action, IReadOnlyDictionary<string, string> extras);
}
