namespace Zandova.Desktop.Raylib;

/// <summary>The window cannot be opened as asked; the message is the one line the player sees.</summary>
public sealed class WindowException(string message) : Exception(message);
