namespace Zandova.Platform;

/// <summary>An ad request; nothing is added to it.</summary>
public sealed class AdRequest;

public sealed record AdError(int Code, string Message);
