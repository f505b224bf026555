namespace Zandova.Desktop.Platform;

/// <summary>Who the providers speak for: the name shown to the player, the store's app id and the version.</summary>
public sealed record AppIdentity(string Title, string AppId, string Version)
{
    /// <summary>"TITLE/VERSION", as web requests name their client.</summary>
    public string UserAgent => Title + "/" + Version;
}
