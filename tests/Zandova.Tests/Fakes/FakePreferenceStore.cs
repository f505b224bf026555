/*
 * Keeps preferences in a dictionary where writes are readable at once, with or without Save, which
 * only counts its calls; a name that is not there reads as an empty string.
 */
using Zandova.Platform;

namespace Zandova.Tests.Fakes;

public sealed class FakePreferenceStore : IPreferenceStore
{
    public Dictionary<string, string> Entries { get; } = new();
    public int Saves { get; private set; }
    public string GetString(string name) => Entries.TryGetValue(name, out var v) ? v : "";
    public void SetString(string name, string value) => Entries[name] = value;
    public void DeleteKey(string name) => Entries.Remove(name);
    public void DeleteAll() => Entries.Clear();
    public void Save() => Saves++;
    public string? SaveProblem { get; set; }
}
