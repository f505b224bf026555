namespace Zandova.Scripts;

// Where the player's table joins the info screen and the settings: the LAST SPINS page and the PLAY rows.
public partial class Game
{
    public const string LAST_SPINS_NAME = "LastSpins";
    public const string SECTION_PLAY = "PLAY";
    public const string CELEBRATE_REAL_WINS_LABEL = "Celebrate only real wins";
    private static readonly string[] REALITY_CHECK_LABELS = ["OFF", "15 MIN", "30 MIN", "60 MIN", "120 MIN"];

    private void RegisterTable()
    {
        AddInfoPage(new InfoPage(LAST_SPINS_NAME, T["History.Tab"], T["History.Tab"], 20, BuildLastSpinsPage));
        AddSetting(SettingRow.Toggle(SECTION_PLAY, "CelebrateRealWins", CELEBRATE_REAL_WINS_LABEL,
            () => CelebrateOnlyRealWins, on => CelebrateOnlyRealWins = on));
        AddSetting(SettingRow.Toggle(SECTION_PLAY, "SessionPanel", "SESSION PANEL", () => ShowSessionPanel, on => ShowSessionPanel = on));
        AddSetting(SettingRow.Choice(SECTION_PLAY, "RealityCheck", "REALITY CHECK", REALITY_CHECK_LABELS,
            () => Math.Max(0, Array.IndexOf(REALITY_CHECK_CHOICES, RealityCheckMinutes)),
            i => RealityCheckMinutes = REALITY_CHECK_CHOICES[i]));
    }
}
