/*
 * Builds the sign-in dialog, the leaderboard and the achievements list as popups over the running
 * game. Each Show method gets a dim layer and a panel from Frame, fills the panel through the
 * small helpers at the end, and closes by destroying the dim layer the panel was created on.
 * Player, catalogue and reports are read from the services when a screen opens, so what is
 * reported while it is open appears the next time. Positions are offsets from the parent's centre
 * with y pointing up. The engine's host must exist before a screen is shown.
 */
using System.Globalization;
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.GameServices;

/// <summary>
/// The provider's own screens, drawn over the game under the host's overlay in the game's style: the sign-in
/// dialog, the leaderboard of lifetime winnings and the achievements. Each sits on a dim layer that takes
/// every tap; its button named "Close" (the dialog's "Cancel") is what Esc presses.
/// </summary>
internal sealed class GameScreens(LocalGameServices services)
{
    private readonly Texts _texts = services.Texts;
    /// <summary>
    /// The reports keep up to 50 scores, but the panel has room for eight: the eighth row is
    /// centred at 75 - 56 * 7 = -317, and a ninth at -373 would land on the Close button at -375.
    /// </summary>
    private const int HISTORY_ROWS = 8;

    private static readonly Color TITLE_COLOR = Palette.SCREEN_TITLE_COLOR;
    private static readonly Color TITLE_OUTLINE = Palette.SCREEN_TITLE_OUTLINE;
    private static readonly Color OUTLINE = Palette.LABEL_OUTLINE;
    private static readonly Color GOLD = Palette.TITLE_COLOR;
    /// <summary>
    /// White at three quarters opacity, for dates, descriptions and whatever is still locked.
    /// </summary>
    private static readonly Color PALE = new(1, 1, 1, 0.75f);
    private static readonly Color DIGITS = new(1, 0, 0, 1);
    private static readonly Color DIGITS_OUTLINE = new(150 / 255f, 0, 0, 1);
    private static readonly Color LOCKED_ICON = new(0.25f, 0.25f, 0.3f, 1);
    private static readonly Color ROW_COLOR = new(0, 0, 0, 0.25f);

    /// <summary>The dialog that asks the desktop user to sign in; the answer comes when a button is pressed.</summary>
    public void ShowSignIn(Action<SignInStatus> answer)
    {
        var (dim, panel) = Frame("GameServicesSignIn", new Vector2(540, 460));
        Title(panel, _texts["Games.SignInTitle"], 165, 50);
        Popups.CreatePopupLabel(panel, "Body", Palette.COMMON_FONT,
            _texts["Games.SignInBody"], 27, Color.White,
            new Vector2(470, 110), new Vector2(0, 70), OUTLINE);
        Popups.CreatePopupLabel(panel, "Player", Palette.BOLD_FONT, services.Player, 40, GOLD, new Vector2(470, 70),
            new Vector2(0, -30), OUTLINE);
        // Shared by both buttons through the closure, so the caller gets one answer at most, even
        // if a second press arrives before the dialog is gone.
        bool answered = false;
        void Answer(SignInStatus status)
        {
            if (answered) return;
            answered = true;
            // The dialog goes before the callback runs, so a callback that opens another screen,
            // or throws, does not leave this one standing.
            dim.Destroy();
            answer(status);
        }
        FramedButton(panel, "SignIn", "Images/bt_green", _texts["Games.SignIn"], new Vector2(120, -150), () => Answer(SignInStatus.Success));
        // Esc presses this button, so leaving by the keyboard also reports Canceled and the caller
        // is not left waiting. At -120 and 120 the two 220-wide buttons keep a gap of 20.
        FramedButton(panel, "Cancel", "Images/bt_gray", _texts["Games.Cancel"], new Vector2(-120, -150), () => Answer(SignInStatus.Canceled));
    }

    public void ShowLeaderboard()
    {
        var (dim, panel) = Frame("GameServicesLeaderboard", new Vector2(560, 880));
        Title(panel, _texts["Games.Leaderboard"], 375, 60);
        // Upper-cased by the rules of the game's language, not the machine's.
        Popups.CreatePopupLabel(panel, "Board", Palette.BOLD_FONT, services.Catalogue.LeaderboardName.ToUpper(_texts.Culture), 30, GOLD,
            new Vector2(480, 50), new Vector2(0, 305), OUTLINE);

        // Null until a first score is reported for this leaderboard; the labels below then show 0
        // and the no-score text.
        var best = services.Reports.Best(services.Catalogue.LeaderboardId);
        var display = Place(Widgets.CreateImage("", "Images/number_bg", new Vector2(500, 110), Color.White, ImageType.Sliced), panel, new Vector2(0, 210));
        // The rank is fixed, because the reports hold the scores of one local player and nobody to
        // compare with.
        Popups.CreatePopupLabel(display, "Rank", Palette.BOLD_FONT, "#1", 34, GOLD, new Vector2(60, 50), new Vector2(-205, 18), OUTLINE);
        Popups.CreatePopupLabel(display, "Player", Palette.BOLD_FONT, services.Player, 30, Color.White, new Vector2(260, 50),
            new Vector2(-30, 18), OUTLINE, TextAnchor.MiddleLeft);
        Popups.CreatePopupLabel(display, "Best", Palette.NUMBER_FONT, best is { } b ? Widgets.FormatAmount(b.Score) : "0", 40, DIGITS,
            new Vector2(220, 50), new Vector2(120, 18), DIGITS_OUTLINE, TextAnchor.MiddleRight);
        // This is the date the best was first reached: a later equal score does not replace it in
        // the reports. The pattern variable needs a name other than b, which is still in scope
        // from the statement above.
        Popups.CreatePopupLabel(display, "BestDate", Palette.COMMON_FONT, best is { } d ? _texts.Format("Games.BestSince", When(d.At)) : _texts["Games.NoScore"],
            22, PALE, new Vector2(460, 36), new Vector2(0, -28), null);

        Popups.CreatePopupLabel(panel, "HistoryTitle", Palette.BOLD_FONT, _texts["Games.ReportedScores"], 26, Color.White, new Vector2(480, 40),
            new Vector2(0, 120), OUTLINE);
        // A fresh array with the newest score first, so the loop below shows the latest eight and
        // needs no sorting.
        var history = services.Reports.History(services.Catalogue.LeaderboardId);
        if (history.Length == 0)
            Popups.CreatePopupLabel(panel, "NoHistory", Palette.COMMON_FONT, _texts["Games.NoHistory"], 26, PALE,
                new Vector2(480, 60), new Vector2(0, 60), null);
        for (int i = 0; i < history.Length && i < HISTORY_ROWS; i++)
        {
            // Rows are 50 high and 56 apart, going down: 75, 19, -37 and so on.
            var row = Place(Widgets.CreateImage("Row", "", new Vector2(480, 50), ROW_COLOR, ImageType.Sliced), panel, new Vector2(0, 75 - 56 * i));
            Popups.CreatePopupLabel(row, "When", Palette.COMMON_FONT, When(history[i].At), 24, PALE, new Vector2(260, 44),
                new Vector2(-100, 0), null, TextAnchor.MiddleLeft);
            Popups.CreatePopupLabel(row, "Score", Palette.NUMBER_FONT, Widgets.FormatAmount(history[i].Score), 34, DIGITS, new Vector2(200, 44),
                new Vector2(125, 0), DIGITS_OUTLINE, TextAnchor.MiddleRight);
        }
        FramedButton(panel, "Close", "Images/bt_blue", _texts["Games.Close"], new Vector2(0, -375), dim.Destroy);
    }

    public void ShowAchievements()
    {
        var (dim, panel) = Frame("GameServicesAchievements", new Vector2(560, 880));
        Title(panel, _texts["Games.Achievements"], 375, 60);
        var list = services.Catalogue.Achievements;
        int unlocked = 0;
        // Counts over the catalogue, not the reports, so an unlocked id the catalogue doesn't list
        // is left out and the count can't exceed the total.
        foreach (var a in list)
            if (services.Reports.UnlockedAt(a.Id) is not null) unlocked++;
        Popups.CreatePopupLabel(panel, "Summary", Palette.BOLD_FONT,
            _texts.Format("Games.Unlocked", unlocked, list.Count), 28, GOLD,
            new Vector2(480, 50), new Vector2(0, 305), OUTLINE);

        // Every catalogue entry gets a row, so the catalogue's length has to suit the panel. The
        // fifth row is centred at 210 - 480 = -270 and ends at -325, just above the Close button's
        // top edge at -340; a sixth would cover the button.
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            // Null means locked and decides the icon's colour, the name's colour and the state
            // line. The reports set the date at the first progress above 0, so partial progress
            // already shows as unlocked.
            var at = services.Reports.UnlockedAt(a.Id);
            var row = Place(Widgets.CreateImage(a.Name, "", new Vector2(500, 110), ROW_COLOR, ImageType.Sliced), panel,
                new Vector2(0, 210 - 120 * i));
            Place(Widgets.CreateImage("Icon", a.Icon, new Vector2(110, 62), at is null ? LOCKED_ICON : Color.White, ImageType.Simple),
                row, new Vector2(-185, 0));
            // The icon ends at -185 + 55 = -130 and the three 340-wide texts start at 50 - 170 =
            // -120, which keeps them 10 apart.
            Popups.CreatePopupLabel(row, "Name", Palette.BOLD_FONT, a.Name, 28, at is null ? PALE : Color.White, new Vector2(340, 40),
                new Vector2(50, 30), OUTLINE, TextAnchor.MiddleLeft);
            Popups.CreatePopupLabel(row, "Description", Palette.COMMON_FONT, a.Description, 20, PALE, new Vector2(340, 34),
                new Vector2(50, -2), null, TextAnchor.MiddleLeft);
            Popups.CreatePopupLabel(row, "State", Palette.COMMON_FONT, at is { } t ? _texts.Format("Games.UnlockedAt", When(t)) : _texts["Games.Locked"], 20,
                at is null ? PALE : GOLD, new Vector2(340, 30), new Vector2(50, -34), null, TextAnchor.MiddleLeft);
        }
        FramedButton(panel, "Close", "Images/bt_blue", _texts["Games.Close"], new Vector2(0, -375), dim.Destroy);
    }

    /// <summary>A moment in the player's local time, to the minute.</summary>
    internal string When(DateTime utc) =>
        utc.ToLocalTime().ToString(_texts["Games.DateTime"], _texts.Culture);

    // The dim layer covers the whole canvas and takes every tap, so nothing of the game is pressed through it.
    private static (Element Dim, Element Panel) Frame(string name, Vector2 size)
    {
        // Looked up on each opening, so the dim layer takes the overlay's size of that moment.
        var overlay = EngineContext.Host.Overlay;
        var dim = Popups.CreateDimLayer(overlay, overlay.Size, name, 0.6f);
        return (dim, Popups.CreatePopupPanel(dim, size, Vector2.Zero));
    }

    private static void Title(Element panel, string text, float y, int size)
    {
        var (label, _) = Widgets.CreateLabelText("Title", Palette.TITLE_FONT, text, size, TITLE_COLOR, new Vector2(480, 100),
            TextAnchor.MiddleCenter, 1);
        label.AddComponent(new Outline { EffectColor = TITLE_OUTLINE, EffectDistance = new Vector2(2, -2) });
        Place(label, panel, new Vector2(0, y));
    }

    /// <summary>
    /// The name matters beyond looks, since Esc finds its button by it. The caption gets the suffix
    /// "Label" so that it does not carry the same name as the button.
    /// </summary>
    private static void FramedButton(Element panel, string name, string sprite, string caption, Vector2 position, Action onPress)
    {
        var button = Popups.CreatePopupButton(panel, name, sprite, new Vector2(220, 70), position, onPress);
        Popups.CreatePopupLabel(button, name + "Label", Palette.BOLD_FONT, caption, 30, Color.White, new Vector2(200, 60), Vector2.Zero, OUTLINE);
    }

    /// <summary>
    /// The parent is set first because the position is meant relative to it. Returning the element
    /// lets callers create and place it in one expression.
    /// </summary>
    private static Element Place(Element element, Element parent, Vector2 position)
    {
        element.SetParent(parent);
        element.LocalPosition = position;
        return element;
    }
}
