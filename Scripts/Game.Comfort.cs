using Zandova.Engine;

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
        ApplyComfort();
    }

    /// <summary>Larger text is the host's text scale: every label asks for 1.25 times its size and shrinks back
    /// towards its own where its box is too small.</summary>
    public const float LARGER_TEXT_SCALE = 1.25f;

    /// <summary>What the switches change in parts that run on their own: the symbols' win pulse, the glow, the text size.</summary>
    private void ApplyComfort()
    {
        Host.TextScale = largerText ? LARGER_TEXT_SCALE : 1f;
        for (int r = 0; r < _reelList.Count; r++)
        {
            var items = _reelList[r].Items;
            for (int i = 0; i < items.Count; i++)
            {
                items[i].calm = reducedFlashing;
                items[i].still = reducedMotion;
            }
        }
        if (blinkEffect is not null) blinkEffect.slow = reducedFlashing;
        if (reducedFlashing && _reelVeils[0] is null) MakeReelVeils();
    }

    /// <summary>How dark the veil over a spinning reel is: its symbols still move, too dim to flash.</summary>
    public const float REEL_VEIL = 0.75f;
    private const float VEIL_FADE_RATE = 3f;
    private readonly Image?[] _reelVeils = new Image?[REEL_COUNT];

    // Last under each reel's mask, above its cells.
    private void MakeReelVeils()
    {
        for (int r = 0; r < _reelList.Count && r < REEL_COUNT; r++)
        {
            var panel = _reelList[r].Element.Parent;
            if (panel is null) continue;
            var veil = CreateImage("ReelVeil", "", panel.Size, new Color(0, 0, 0, 0), ImageType.Simple);
            veil.SetParent(panel);
            veil.LocalPosition = System.Numerics.Vector2.Zero;
            veil.ActiveSelf = false;
            _reelVeils[r] = veil.GetComponent<Image>()!;
            _reelVeils[r]!.RaycastTarget = false;
        }
    }

    /// <summary>Per frame: with reduced flashing a spinning reel fades under its veil, and out of it as it stops.</summary>
    private void UpdateReelVeils(float dt)
    {
        if (_reelVeils[0] is null) return;
        for (int r = 0; r < _reelList.Count && r < REEL_COUNT; r++)
        {
            var veil = _reelVeils[r];
            if (veil is null) continue;
            float target = reducedFlashing && _reelList[r].isSpinning ? REEL_VEIL : 0;
            float alpha = veil.Color.A;
            if (alpha == target) continue;
            alpha = alpha < target ? MathF.Min(target, alpha + VEIL_FADE_RATE * dt) : MathF.Max(target, alpha - VEIL_FADE_RATE * dt);
            veil.Color = new Color(0, 0, 0, alpha);
            veil.Element.ActiveSelf = alpha > 0;
        }
    }

    private void RegisterComfortSettings()
    {
        Comfort("ReducedFlashing", T["Settings.ReducedFlashing"], REDUCED_FLASHING_KEY, () => reducedFlashing, v => reducedFlashing = v);
        Comfort("ReducedMotion", T["Settings.ReducedMotion"], REDUCED_MOTION_KEY, () => reducedMotion, v => reducedMotion = v);
        Comfort("LargerText", T["Settings.LargerText"], LARGER_TEXT_KEY, () => largerText, v => largerText = v);
        Comfort("Speech", T["Settings.Speech"], SPEECH_KEY, () => speech, v => speech = v);
        Comfort("KeyHints", T["Settings.KeyHints"], KEY_HINTS_KEY, () => keyHints, v => keyHints = v);
    }

    private void Comfort(string name, string label, string key, Func<bool> get, Action<bool> set) =>
        AddSetting(SettingRow.Toggle(SECTION_COMFORT, name, label, get, on =>
        {
            set(on);
            SaveFlag(key, on);
            ApplyComfort();
            ComfortChanged?.Invoke(name, on);
        }));

    /// <summary>Turns a comfort switch on or off as its row would.</summary>
    public void SetComfort(string name, bool on) => SetSetting(name, on ? 1 : 0);
}
