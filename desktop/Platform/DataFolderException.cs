namespace Zandova.Desktop.Platform;

/// <summary>
/// The saved game cannot be used safely (its folder is unusable, or a damaged file cannot be moved aside):
/// the message is the one line the player sees, and the program stops before writing anything.
/// </summary>
public class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);
