namespace Zandova.Engine;

/// <summary>The fonts and colours the game's screens and the platform's screens share, so both look one.</summary>
public static class Palette
{
    public const string NUMBER_FONT = "Fonts/Digital-7MonoA";
    public const string COMMON_FONT = "Fonts/Exo2-Bold";
    public const string TITLE_FONT = "Fonts/Titania-Regular";
    public const string BOLD_FONT = "Fonts/Exo2-ExtraBold";

    /// <summary>The half-transparent black over everything behind a popup.</summary>
    public static readonly Color DIM_COLOR = new(0, 0, 0, 0.5f);
    /// <summary>Popup titles and highlighted text (pale gold).</summary>
    public static readonly Color TITLE_COLOR = new(1, 1, 0.5f, 1);
    /// <summary>The dark outline under captions and labels.</summary>
    public static readonly Color LABEL_OUTLINE = new(0, 0, 0, 0.7f);
    /// <summary>Big screen titles ("OPTIONS"): orange red on a yellow outline.</summary>
    public static readonly Color SCREEN_TITLE_COLOR = new(196 / 255f, 48 / 255f, 0, 1);
    public static readonly Color SCREEN_TITLE_OUTLINE = new(1, 1, 0, 0.7f);
}
