/*
 * Hooks the player's table into the info screen and the settings, whose rows read and write the
 * controller's properties through the lambdas given here. Start calls RegisterTable after
 * InitGameView and before LoadComfortSettings.
 */
namespace Zandova.Scripts;

// Where the player's table joins the info screen and the settings: the LAST SPINS page and the PLAY rows.
public partial class Game
{
    public const string LAST_SPINS_NAME = "LastSpins";
    public const string SECTION_PLAY = "PLAY";

    private void RegisterTable()
    {
        AddInfoPage(new InfoPage(LAST_SPINS_NAME, T["Table.LastSpins"], T["Table.LastSpins"], 20, BuildLastSpinsPage));
        AddSetting(SettingRow.Toggle(SECTION_PLAY, "CelebrateRealWins", T["Table.CelebrateRealWins"],
            () => CelebrateOnlyRealWins, on => CelebrateOnlyRealWins = on));
        AddSetting(SettingRow.Toggle(SECTION_PLAY, "SessionPanel", T["Table.SessionPanel"], () => ShowSessionPanel, on => ShowSessionPanel = on));
        var choices = new string[REALITY_CHECK_CHOICES.Length];
        for (int i = 0; i < choices.Length; i++)
            choices[i] = REALITY_CHECK_CHOICES[i] == 0 ? T["Table.Off"] : T.Format("Table.Minutes", REALITY_CHECK_CHOICES[i]);
        // The row deals in positions, the property in minutes. A value missing from the choices
        // gives -1 from IndexOf, which Max turns into 0, the first choice.
        AddSetting(SettingRow.Choice(SECTION_PLAY, "RealityCheck", T["Table.RealityCheck"], choices,
            () => Math.Max(0, Array.IndexOf(REALITY_CHECK_CHOICES, RealityCheckMinutes)),
            i => RealityCheckMinutes = REALITY_CHECK_CHOICES[i]));
    }
}
