/*
 * Builds the main screen as a tree of elements and fills the fields through which the controller
 * later reaches it. Start calls InitGameView after the saved credit, lines and reel stops are read
 * and gameView is found, because the displays and reels take their first values from them. Attach
 * places each piece relative to its parent, with y pointing up, and pieces added later lie over
 * earlier ones. Outside English, MachineButton and MachineCaptions write translated words over
 * blank art.
 */
using System.Globalization;
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

// The main screen, built once at start-up under the game view.
public partial class Game
{
    /// <summary>
    /// Components run from 0 to 1. The f suffix matters: 100 / 255 in whole numbers would be 0,
    /// while 100 / 255f is about 0.39. Half transparent, for the row of eights lying behind the
    /// live digits.
    /// </summary>
    private static readonly Color GHOST_COLOR = new(100 / 255f, 90 / 255f, 90 / 255f, 0.5f);
    private static readonly Color NUMBER_COLOR = new(1, 0, 0, 1);
    private static readonly Color NUMBER_OUTLINE = new(150 / 255f, 0, 0, 1);
    private static readonly Color CAPTION_COLOR = new(1, 0, 1, 1);
    /// <summary>The inner edge of the machine art's gold frame, either side of its centre: what the displays' captions must stay inside.</summary>
    public const float MACHINE_FRAME_INNER = 297;

    // The buttons the keyboard presses.
    internal Element? _spinButton;
    /// <summary>
    /// Null, like the other elements kept here, until InitGameView has run.
    /// </summary>
    internal Element? _betMaxButton;
    internal Element? _betOneButton;
    internal Element? _freeButton;
    internal Element? _settingButton;
    internal Element? _background;
    internal SaveNotice? _saveNotice;
    // The player's table: line numbers, AUTO and the session strip, above the machine.
    internal Element? _tableLayer;

    public void InitGameView()
    {
        // The pattern spans the whole screen, while the machine is shifted by SAFE_POSITION so
        // that it sits centred in the safe area.
        var background = Attach(CreateImage("", "Images/pattern", WIN_SIZE, Color.White, ImageType.Tiled), gameView, Vector2.Zero);
        _background = background;
        // The language is looked at while the screen is being built: English takes the art with
        // its words painted in, and other languages take the blank copy, which MachineCaptions
        // then letters.
        var machine = Attach(CreateImage("Machine", DrawsArtCaptions ? "Images/machine_blank" : "Images/machine", Vector2.Zero, ImageType.Simple), background, SAFE_POSITION);
        if (DrawsArtCaptions) MachineCaptions(machine);
        // Half the safe size from its centre is the top right corner; the button's position is 50
        // units in from both edges.
        _settingButton = Attach(CreateButton("", "Images/bt_setting", Vector2.Zero, OnSetting, "", ""), background,
            SAFE_POSITION + SAFE_SIZE / 2 - new Vector2(50, 50));
        CreateInfoButton(background);

        var reelArea = Attach(new Element(""), machine, new Vector2(0, -110));
        // Emptied first so that list positions equal reel numbers even if the screen is built
        // again; SpinReels and OnReelBroke address the reels by position.
        _reelList.Clear();
        for (int j = 0; j < REEL_COUNT; j++)
        {
            // Columns stand 197 apart around the middle one: j = 0, 1, 2 gives -197, 0, 197.
            var x = 197 * j - 197;
            var panel = Attach(CreateImage("Panel", "Images/reel", new Vector2(170, 260), Color.White, ImageType.Sliced), reelArea, new Vector2(x, 0));
            panel.AddComponent<Mask>();

            // The reel hangs under its masked panel, which is narrower than the reel's 200 units;
            // the cover below is a child of reelArea instead, so this mask does not apply to it.
            var reelObject = Attach(new Element("Reel_" + j.ToString(CultureInfo.InvariantCulture)) { Size = new Vector2(200, 200) }, panel, Vector2.Zero);
            var reel = reelObject.AddComponent<Reel>();
            // The reel starts on the stop restored from the last settled spin, so _reelIndex must
            // be filled before this runs.
            reel.InitReel(j, REEL[j], _reelIndex[j]);
            // These two callbacks drive a spin onward: OnReelBroke orders the next reel to stop,
            // and OnReelStopped clears this reel's status and settles the spin once no reel is
            // still turning.
            reel.SetCallback(OnReelBroke, OnReelStopped);
            _reelList.Add(reel);

            Attach(CreateImage("ReelCover_" + j.ToString(CultureInfo.InvariantCulture), "Images/reel_cover", Vector2.Zero, ImageType.Simple),
                reelArea, new Vector2(x, 0));
        }

        // Twelve lamps in four columns, stored column by column from the bottom up, so the lamp at
        // column c and row r is entry c * 3 + r. With the factor 2 * c - 3 the columns fall at
        // -300, -98.5, 98.5 and 300.
        _lightImage.Clear();
        for (int c = 0; c < 4; c++)
        {
            // The inner columns sit half-way between the reel panels, hence 98.5 rather than 100.
            float x = (c == 0 || c == 3 ? 100f : 98.5f) * (2 * c - 3);
            // Rows 0, 1, 2 lie at y = -100, 0, 100.
            for (int r = 0; r < 3; r++)
            {
                var position = new Vector2(x, 100 * (r - 1));
                Attach(CreateImage("", "Images/light_off", Vector2.Zero, new Color(1, 1, 1, 0.25f), ImageType.Simple), reelArea, position);
                // The lit lamp lies exactly over the faint unlit one, so switching its image on or
                // off is enough to change the lamp. Only the lit image goes into the list, and it
                // starts switched off.
                var lit = Attach(CreateImage("", "Images/light_on", Vector2.Zero, ImageType.Simple), reelArea, position).GetComponent<Image>()!;
                _lightImage.Add(lit);
                lit.Enabled = false;
            }
        }

        // Entry k holds line k + 1, because the art is numbered from 1: k = 0 loads line_1.
        _paylineImage.Clear();
        for (int k = 0; k < PAYLINES; k++)
        {
            var line = Attach(CreateImage("Payline" + k.ToString(CultureInfo.InvariantCulture),
                "Images/line_" + (k + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Color(1, 1, 1, 0.3f), ImageType.Simple),
                reelArea, Vector2.Zero);
            _paylineImage.Add(line.GetComponent<Image>()!);
        }

        var betDisplay = Attach(CreateImage("", "Images/number_bg", new Vector2(80, 54), Color.White, ImageType.Sliced), machine, new Vector2(240, -290));
        Attach(CreateLabel("BetShadow", NUMBER_FONT, "8", 45, GHOST_COLOR, new Vector2(40, 100), TextAnchor.MiddleCenter, 1), betDisplay, new Vector2(0, 5));
        // Shows the total stake in credits, bet times lines; _bet is 1 at start, so this equals
        // the number of lines.
        var (bet, betText) = CreateLabelText("Bet", NUMBER_FONT, (_bet * _payline).ToString(CultureInfo.InvariantCulture), 45, NUMBER_COLOR,
            new Vector2(40, 100), TextAnchor.MiddleCenter, 1);
        Outlined(Attach(bet, betDisplay, new Vector2(0, 5)), NUMBER_OUTLINE);
        // A plain text rather than a Number: ShowBet replaces its content at once, with no
        // count-up.
        betNumber = betText;
        // Comes after the display is attached, since Caption works out its width from the
        // display's position on the machine.
        Caption("BetLabel", T["Main.BetLines"], betDisplay);

        var winDisplay = Attach(CreateImage("", "Images/number_bg", new Vector2(158, 54), Color.White, ImageType.Sliced), machine, new Vector2(86, -290));
        var winShadow = Attach(CreateLabel("WinShadow", NUMBER_FONT, "88,888", 45, GHOST_COLOR, new Vector2(110, 100), TextAnchor.MiddleRight, 1),
            winDisplay, new Vector2(0, 5));
        var win = Attach(CreateLabel("Win", NUMBER_FONT, Number.Format(_win), 45, NUMBER_COLOR, new Vector2(110, 100), TextAnchor.MiddleRight, 1),
            winDisplay, new Vector2(0, 5));
        Outlined(win, NUMBER_OUTLINE);
        winNumber = win.AddComponent<Number>();
        winNumber.SetNumber(0);
        winNumber.SetGhost(winShadow.GetComponent<Text>()!);
        Caption("Winabel", T["Main.WinnerPaid"], winDisplay);

        var creditDisplay = Attach(CreateImage("", "Images/number_bg", new Vector2(258, 54), Color.White, ImageType.Sliced), machine, new Vector2(-150, -290));
        var creditShadow = Attach(CreateLabel("CreditShadow", NUMBER_FONT, "888,888,888", 45, GHOST_COLOR, new Vector2(210, 100), TextAnchor.MiddleRight, 1),
            creditDisplay, new Vector2(0, 5));
        var credit = Attach(CreateLabel("Credit", NUMBER_FONT, "", 45, NUMBER_COLOR, new Vector2(210, 100), TextAnchor.MiddleRight, 1),
            creditDisplay, new Vector2(0, 5));
        Outlined(credit, NUMBER_OUTLINE);
        // This counter does more than show the credit: the end of its count-up calls OnSettleEnd,
        // which frees the spin buttons. With no counter, UpdateResult calls OnSettleEnd directly.
        creditNumber_main = credit.AddComponent<Number>();
        creditNumber_main.SetNumber(_credit);
        creditNumber_main.SetGhost(creditShadow.GetComponent<Text>()!);
        Caption("CreditLabel", T["Main.Credits"], creditDisplay);

        _spinButton = Attach(MachineButton("Spin", "Images/bt_spin", "Images/bt_spin_on", "Images/bt_spin_blank", "Images/bt_spin_blank_on", StartSpin, "Art.Spin", false), machine, new Vector2(240, -400));
        // This button and the next three all carry the name "Bet", so the name cannot tell them
        // apart; use the fields instead.
        _betMaxButton = Attach(MachineButton("Bet", "Images/bt_betmax", "Images/bt_betmax_on", "Images/bt_betmax_blank", "Images/bt_betmax_blank_on", OnBetMax, "Art.BetMax", false), machine, new Vector2(110, -400));
        _betOneButton = Attach(MachineButton("Bet", "Images/bt_betone", "Images/bt_betone_on", "Images/bt_betone_blank", "Images/bt_betone_blank_on", OnBetOne, "Art.BetOne", false), machine, new Vector2(-10, -400));
        Attach(MachineButton("Bet", "Images/bt_leader", "Images/bt_leader_on", "Images/bt_leader_blank", "Images/bt_leader_blank_on", OnLeaderBoard, "Art.Rank", true), machine, new Vector2(-135, -400));
        // The last argument marks a face with an icon, whose caption goes small and low beneath
        // it, as on the rank button.
        _freeButton = Attach(MachineButton("Bet", "Images/bt_free", "Images/bt_free_on", "Images/bt_free_blank", "Images/bt_free_blank_on", OnFreeCredits, "Art.Free", true), machine, new Vector2(-250, -400));
        blinkEffect = _freeButton.AddComponent<Blink>();
        blinkEffect.StartBlink("Images/bt_free_fire");

        // The table's own pieces sit on a layer of their own above the machine.
        var table = Attach(new Element("Table") { Size = Vector2.Zero }, gameView, Vector2.Zero);
        _tableLayer = table;
        // The same point as reelArea's centre, reached by another route: the machine stands at
        // SAFE_POSITION and reelArea 110 below its centre. If either offset moves, the other must
        // follow, or the line numbers drift away from the reels.
        CreateLineNumbers(Attach(new Element("LineNumbers") { Size = Vector2.Zero }, table, SAFE_POSITION + new Vector2(0, -110)));
        CreateAutoButton(table);
        CreateSessionStrip(table);

        // Top of the safe area, clear of the options button; popups opened later draw above it.
        _saveNotice = SaveNotice.Create(gameView!, SAFE_POSITION + new Vector2(-40, SAFE_SIZE.Y / 2 - 40));
    }

    /// <summary>The options button.</summary>
    public void OnSetting()
    {
        // There is no isSpinning check here, unlike the bet buttons, so the settings can be opened
        // while the reels turn.
        PlaySound(buttonSound, 0);
        ShowSettings();
    }

    /// <summary>The free-credits button.</summary>
    public void OnFreeCredits()
    {
        PlaySound(buttonSound, 0);
        // The same steps StartSpin takes when the credit falls short. This also works during a
        // spin, so a bonus may arrive in the middle of a count-up; WatchSettlement covers that
        // case.
        ShowFreeCredits();
        creditNumber_free?.SetNumber(_credit);
        isGetReward = false;
    }

    /// <summary>
    /// Hands the element back so that creation, placing and keeping fit in one expression. The
    /// position is an offset from the parent, not a point on the screen.
    /// </summary>
    private static Element Attach(Element element, Element? parent, Vector2 position)
    {
        element.SetParent(parent);
        element.LocalPosition = position;
        return element;
    }

    private static void Outlined(Element label, Color color) => label.AddComponent(new Outline { EffectColor = color });

    // A caption's box stays inside the machine's frame, so the one under the bet display, near the frame,
    // is narrower and best fit sets it a little smaller; one line high, so it shrinks rather than wraps.
    private static void Caption(string name, string text, Element display)
    {
        const float MARGIN = 4;
        // The box is centred on the display, so its room is twice the distance from the display's
        // centre to the frame, less the margin. The bet display at x = 240 gets 2 * (297 - 4 -
        // 240) = 106; the win display at 86 would get 414 and is held to 200.
        float room = 2 * (MACHINE_FRAME_INNER - MARGIN - MathF.Abs(display.LocalPosition.X));
        Outlined(Attach(CreateLabel(name, COMMON_FONT, text, 25, CAPTION_COLOR, new Vector2(MathF.Min(200, room), 40), TextAnchor.MiddleCenter, 1),
            display, new Vector2(0, -37)), LABEL_OUTLINE);
    }

    // English keeps the captions baked into its art, picture for picture; the other languages draw them
    // as text over captionless copies of the same art.
    internal static bool DrawsArtCaptions => T.Language != Texts.ENGLISH;

    /// <summary>
    /// English returns early with the painted art, so the caption key matters only for the other
    /// languages. There the caption is a child of the button and moves with it. Its size and box
    /// come from the kind of face: icon, spin or plain. The spin face is recognised by its English
    /// sprite path, so renaming that path also means changing the test below.
    /// </summary>
    private static Element MachineButton(string name, string sprite, string pressed, string blank, string blankPressed, Action press,
        string caption, bool icon)
    {
        if (!DrawsArtCaptions) return CreateButton(name, sprite, Vector2.Zero, press, pressed, "");
        var button = CreateButton(name, blank, Vector2.Zero, press, blankPressed, "");
        // The face's middle sits 6 units above the button's; an icon leaves the caption a strip under it.
        var (size, box, y) = icon ? (15, new Vector2(86, 20), -12f) : sprite == "Images/bt_spin" ? (25, new Vector2(100, 40), 6f) : (17, new Vector2(86, 44), 6f);
        Outlined(Attach(CreateLabel("Caption", BOLD_FONT, T[caption], size, Color.White, box, TextAnchor.MiddleCenter, 0.9f), button,
            new Vector2(0, y)), ART_INK);
        return button;
    }

    /// <summary>
    /// Outlines the button captions, while PAY_INK outlines the words on the machine's glass.
    /// </summary>
    private static readonly Color ART_INK = new(0.16f, 0.04f, 0, 1);
    private static readonly Color RIBBON_COLOR = new(1, 0.9f, 0.5f, 1);
    private static readonly Color JACKPOT_COLOR = new(1, 0.88f, 0.29f, 1);
    private static readonly Color WILD_LINE_COLOR = new(0.72f, 0.96f, 1, 1);
    private static readonly Color PAY_INK = new(0.1f, 0, 0.19f, 1);

    // Where the captionless machine leaves room for its words: the ribbon, two pay cells and the foot of the glass.
    private static void MachineCaptions(Element machine)
    {
        // Places one outlined label, measured from the machine's centre, so the words keep their
        // place on the art wherever the machine stands.
        void Put(string name, string font, string text, int size, Color color, Color ink, Vector2 box, TextAnchor anchor, Vector2 at) =>
            Outlined(Attach(CreateLabel(name, font, text, size, color, box, anchor, 1), machine, at), ink);
        Put("Ribbon", BOLD_FONT, T["Art.Ribbon"], 17, RIBBON_COLOR, PAY_INK, new Vector2(310, 28), TextAnchor.MiddleCenter, new Vector2(0, 289));
        // The amount is written here as a literal and put into the language's pattern; it does not
        // follow the payout tables, so a changed payout needs this number changed too, as does the
        // one in the next label.
        Put("PayJackpot", BOLD_FONT, T.Format("Art.PayJackpot", 5000), 18, JACKPOT_COLOR, PAY_INK, new Vector2(130, 28), TextAnchor.MiddleLeft,
            new Vector2(-56, 192));
        Put("PayAnyBar", BOLD_FONT, T.Format("Art.PayAnyBar", 5), 20, Color.White, PAY_INK, new Vector2(126, 28), TextAnchor.MiddleLeft,
            new Vector2(223, 96));
        Put("WildLine", BOLD_FONT, T["Art.WildTriples"], 13, WILD_LINE_COLOR, PAY_INK, new Vector2(540, 20), TextAnchor.MiddleCenter, new Vector2(0, 76));
    }
}
