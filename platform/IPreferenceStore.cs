namespace Zandova.Platform;

/// <summary>Per-app map of text values by text name that survives restarts.</summary>
public interface IPreferenceStore
{
    /// <summary>The value under <paramref name="name"/>, or "" when there is none.</summary>
    string GetString(string name);
    /// <summary>Replaces any earlier value under <paramref name="name"/>.</summary>
    void SetString(string name, string value);
    void DeleteKey(string name);
    void DeleteAll();
    /// <summary>Writes pending changes to persistent storage.</summary>
    void Save();
    /// <summary>Why the last write to persistent storage failed, in a few words; null while writes succeed.</summary>
    string? SaveProblem => null;
}
