namespace Zandova.Scripts;

// The comfort switches of the settings page: calmer pictures, larger text, speech and the key hints. Each is
// a saved flag; the parts of the game that flash, move or speak read them as they run.
public partial class Game
{
    public const string REDUCED_FLASHING_KEY = "ReducedFlashing";
    public const string REDUCED_MOTION_KEY = "ReducedMotion";
    public const string LARGER_TEXT_KEY = "LargerText";
    public const string SPEECH_KEY = "Speech";
    public const string KEY_HINTS_KEY = "KeyHints";

    /// <summary>No flashing faster than three times a second or over a large part of the screen.</summary>
    public bool reducedFlashing;
    /// <summary>No coin shower or falling coins, shorter slides; the reels still spin.</summary>
    public bool reducedMotion;
    public bool largerText;
    public bool speech;
    public bool keyHints;

    /// <summary>Raised after a comfort switch changes, for what the platform applies itself (speech, text size).</summary>
    public event Action<string, bool>? ComfortChanged;

    internal void LoadComfortSettings()
    {
        reducedFlashing = ReadFlag(REDUCED_FLASHING_KEY, false);
        reducedMotion = ReadFlag(REDUCED_MOTION_KEY, false);
        largerText = ReadFlag(LARGER_TEXT_KEY, false);
        speech = ReadFlag(SPEECH_KEY, false);
        keyHints = ReadFlag(KEY_HINTS_KEY, false);
    }

    private void RegisterComfortSettings()
    {
        Comfort("ReducedFlashing", "REDUCED FLASHING", REDUCED_FLASHING_KEY, () => reducedFlashing, v => reducedFlashing = v);
        Comfort("ReducedMotion", "REDUCED MOTION", REDUCED_MOTION_KEY, () => reducedMotion, v => reducedMotion = v);
        Comfort("LargerText", "LARGER TEXT", LARGER_TEXT_KEY, () => largerText, v => largerText = v);
        Comfort("Speech", "SPEECH", SPEECH_KEY, () => speech, v => speech = v);
        Comfort("KeyHints", "KEY HINTS", KEY_HINTS_KEY, () => keyHints, v => keyHints = v);
    }

    private void Comfort(string name, string label, string key, Func<bool> get, Action<bool> set) =>
        AddSetting(SettingRow.Toggle(SECTION_COMFORT, name, label, get, on =>
        {
            set(on);
            SaveFlag(key, on);
            ComfortChanged?.Invoke(name, on);
        }));

    /// <summary>Turns a comfort switch on or off as its row would.</summary>
    public void SetComfort(string name, bool on) => SetSetting(name, on ? 1 : 0);
}
