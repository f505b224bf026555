namespace Zandova.Platform;

/// <summary>The desktop's speech service: what the game says for players who cannot see the screen.</summary>
public interface ISpeech
{
    /// <summary>Says <paramref name="text"/>; with <paramref name="interrupt"/> what is being said stops first,
    /// otherwise it waits its turn. Never blocks; without a service nothing is said.</summary>
    void Speak(string text, bool interrupt);
}

/// <summary>No speech service: nothing is said.</summary>
public sealed class SilentSpeech : ISpeech
{
    public static readonly SilentSpeech Instance = new();
    public void Speak(string text, bool interrupt) { }
}
