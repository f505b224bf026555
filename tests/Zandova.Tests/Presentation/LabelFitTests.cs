/*
 * Opens each screen in each language on a desktop rig, walks the live element tree and measures
 * the visible labels against their boxes, their frames and, for centred button labels, the
 * button's middle. Open brings the game to the screen named by a key of SCREENS; Walk collects the
 * label texts and passes each label to Check, which appends to a shared fault list instead of
 * asserting, so one run reports all the faults of a screen. The same key strings link SCREENS,
 * ART_CAPTIONS and the switch in Open, so they must match exactly. A second test uses Open to
 * check the options popup's close button.
 */
using System.Numerics;
using Xunit.Abstractions;
using Zandova.Desktop;
using Zandova.Desktop.Platform;
using Zandova.Desktop.Platform.Ads;
using Zandova.Desktop.Platform.GameServices;
using Zandova.Desktop.Platform.Notifications;
using Zandova.Desktop.Raylib;
using Zandova.Engine;
using Zandova.Platform;
using Zandova.Scripts;
using Zandova.Tests.Advertising;
using Zandova.Tests.Desktop;
using Zandova.Tests.Fakes;
using Zandova.Tests.Storage;

namespace Zandova.Tests.Presentation;

/// <summary>
/// Every label of the main screen and of every popup, the platform's screens included, laid out with the
/// real fonts' metrics: none overflows its box or runs over its frame, and a button's label sits on the
/// button's middle.
/// </summary>
public sealed class LabelFitTests(ITestOutputHelper output)
{
    // Each screen, and a text that shows it is up.
    private static readonly Dictionary<string, Func<Texts, string>> SCREENS = new()
    {
        ["first launch"] = t => t["Consent.FormTitle"], ["reminders card"] = t => t["Reminders.Deny"], ["main screen"] = t => t["Main.BetLines"],
        ["free credits"] = t => t["Free.Hourly"], ["not ready"] = t => t["Free.NotReadyTitle"], ["earned coins"] = t => t["Free.EarnedTitle"],
        ["options"] = t => t["Options.Title"], ["reminders panel"] = t => t["Reminders.Off"], ["privacy options"] = t => t["Consent.OptionsTitle"],
        ["pay table"] = t => t["Pay.Sevens"], ["my record"] = t => t["Record.Spins"], ["review"] = t => t["Review.Now"],
        ["sign in"] = t => t["Games.SignInTitle"], ["achievements"] = t => t["Achievement.DiamondTrio"],
        ["leaderboard"] = t => t["Games.LeaderboardName"].ToUpper(t.Culture), ["full-window ad"] = t => t["Ads.Advertisement"],
        ["rewarded video"] = t => t.Format("Ads.RewardIn", 15), ["give up reward"] = t => t["Ads.GiveUpTitle"],
        ["volume"] = t => t.Format("Volume.Level", 100),
        ["settings sound"] = t => t["Settings.MasterVolume"],
        ["settings comfort"] = t => t["Settings.ReducedFlashing"], ["settings controls"] = t => t["Action.Spin"],
        ["settings play"] = t => t["Table.RealityCheck"],
        ["auto spin"] = t => t["Table.AutoLoss"], ["auto spin running"] = t => t["Table.AutoTitle"],
        ["reality check"] = t => t["Table.KeepPlaying"], ["last spins"] = t => t["Table.HeadLinesWon"],
        ["big win"] = t => t["Table.Jackpot"], ["short of credit"] = t => t.Count("Table.ShortOfCredit", 9),
    };

    // The words the English art carries baked in: every other language draws them as text, English never does.
    private static readonly Dictionary<string, Func<Texts, string>[]> ART_CAPTIONS = new()
    {
        ["main screen"] = [t => t["Art.Spin"], t => t["Art.BetOne"], t => t["Art.BetMax"], t => t["Art.Rank"], t => t["Art.Free"],
            t => t["Art.Ribbon"], t => t.Format("Art.PayJackpot", 5000), t => t.Format("Art.PayAnyBar", 5), t => t["Art.WildTriples"]],
        ["free credits"] = [t => t["Art.FreeCredits"]],
    };

    /// <summary>Every screen in every language.</summary>
    public static TheoryData<string, string> Screens()
    {
        // The rows are the cross product of languages and SCREENS keys, so a new key is tested in
        // all languages at once, but it also needs a way to be reached in Open.
        var data = new TheoryData<string, string>();
        foreach (var language in Texts.LANGUAGES)
            foreach (var screen in SCREENS.Keys) data.Add(language, screen);
        return data;
    }

    /// <summary>
    /// Leaves the rig with the named screen up. Where a case makes several calls, the frames
    /// between them let the game act on one call before the next builds on it.
    /// </summary>
    private static void Open(DesktopScreensRig rig, string screen)
    {
        var game = rig.Game;
        // The first launch stays on the consent form, so it skips the way to the machine. The
        // reminders card goes on but leaves its own question unanswered, which keeps the card up.
        if (screen != "first launch") rig.ToMachine(answerReminders: screen != "reminders card");
        // "first launch", "reminders card" and "main screen" have no case because they are already
        // up here. A misspelt key would pass through just as silently and show only when the
        // caller looks for the marker text.
        switch (screen)
        {
            case "free credits": game.ShowFreeCredits(); break;
            // Depends on the caller building the rig with rewardedFills false, so that the video
            // press has no ad to play.
            case "not ready": game.ShowFreeCredits(); rig.Frames(); game.OnVideoPress(); break;
            case "earned coins": game.ShowFreeCredits(); rig.Frames(); game.OnVideoDone(true); break;
            case "options": game.ShowSettings(); break;
            case "reminders panel": game.ShowSettings(); rig.Frames(); rig.Screens.ShowSettings(); break;
            case "privacy options": game.ShowSettings(); rig.Frames(); rig.Network.Consent.ShowPrivacyOptionsForm(_ => { }); break;
            case "pay table": game.ShowPayTable(); break;
            case "my record": game.ShowPayTable(); rig.Frames(); game.ShowPayPage(1); break;
            case "review": game.ShowReview(true); break;
            case "sign in": rig.Games.SignIn(true, _ => { }); break;
            // Both screens need a signed-in player, so the sign-in prompt is answered first. The
            // options popup is opened before the platform's screen, which therefore lies over it;
            // the close button test relies on that for "achievements".
            case "achievements": case "leaderboard":
                rig.Games.SignIn(true, _ => { });
                rig.Frames();
                rig.Press("SignIn");
                game.ShowSettings();
                rig.Frames();
                if (screen == "achievements") rig.Games.ShowAchievements(); else rig.Games.ShowLeaderboards();
                break;
            case "full-window ad": case "rewarded video": case "give up reward":
                // "give up reward" starts as a rewarded video and becomes the question once Close
                // is pressed. Taking element 0 needs at least one shipped creative of the kind.
                var kind = screen == "full-window ad" ? CreativeKind.Interstitial : CreativeKind.Rewarded;
                var ad = AdScreen.Show(rig.Host, HouseAdsRun.Shipped(rig.Log).Of(kind)[0],
                    screen == "full-window ad" ? AdScreenMode.Interstitial : AdScreenMode.Rewarded, 0, _ => true, rig.Texts);
                rig.Frames();
                if (screen == "give up reward") rig.Press("Close", ad.Element);
                break;
            case "volume": game.OnKey(Key.Plus); break;
            case "settings sound": case "settings comfort": case "settings controls": case "settings play":
                game.ShowSettingsPage();
                rig.Frames();
                // Cuts the nine characters of "settings " off the key, so "settings sound" asks
                // for the section "SOUND". The invariant casing keeps the section name independent
                // of the language under test.
                game.ShowSettingsSection(screen[9..].ToUpperInvariant());
                break;
            case "auto spin": game.ShowAutoSpinPanel(); break;
            // Auto spin has to be running before the panel opens, as the marker text for this key
            // is the running panel's title.
            case "auto spin running": game.StartAutoSpin(100, 1000, 2500); rig.Frames(); game.ShowAutoSpinPanel(); break;
            case "reality check": game.ShowRealityCheck(); break;
            case "last spins":
                // Twelve records go straight into the history, so the page has rows without a spin
                // being played. The last argument alternates, so rows with either value are laid
                // out.
                for (int i = 0; i < 12; i++)
                    game._spinHistory.Add(new SpinRecord(new DateTime(2026, 12, 24, 23, 59, 59, DateTimeKind.Utc), 9, 1, 0, 0, 0, 5070, i % 2 == 0));
                game.ShowPayTable();
                rig.Frames();
                game.ShowPayPage(game.InfoPageIndex(Game.LAST_SPINS_NAME));
                break;
            case "big win": BigWin.Open(game.gameView!, game.WIN_SIZE, game.SAFE_POSITION, WinTier.Jackpot, 88_888, false, null); break;
            // With no credit the whole bet is missing, and the marker text in SCREENS counts on
            // that shortage being 9.
            case "short of credit": game._credit = 0; game.StartSpin(); break;
        }
        // Lets whatever the case opened last take effect before the caller reads the tree.
        rig.Frames();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_fits_its_box_and_its_frame_and_sits_on_its_buttons_middle(string language, string screen)
    {
        using var rig = new DesktopScreensRig(rewardedFills: screen != "not ready", language: language);
        Open(rig, screen);
        var faults = new List<string>();
        var texts = new List<string>();
        Walk(rig.Host.Scene, rig, faults, texts);
        output.WriteLine($"{texts.Count} labels");
        // Guards against an empty success: if the screen never opened, there might be no fault to
        // report, so its marker text must be among the labels.
        Assert.Contains(SCREENS[screen](rig.Texts), texts);
        // Screens without art captions get an empty list and skip the loop. The lookup compares
        // whole labels, so a caption that is only part of a longer label does not count.
        foreach (var caption in ART_CAPTIONS.GetValueOrDefault(screen, []))
            if (language == Texts.ENGLISH) Assert.DoesNotContain(caption(rig.Texts), texts);
            else Assert.Contains(caption(rig.Texts), texts);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// In these three cases Open leaves the options popup underneath, so _optionsPopup is set and
    /// the screen to close is the last child of the overlay.
    /// </summary>
    [Theory]
    [InlineData("reminders panel")]
    [InlineData("privacy options")]
    [InlineData("achievements")]
    public void The_options_close_button_hides_under_the_screens_opened_from_it(string screen)
    {
        using var rig = new DesktopScreensRig(rewardedFills: true);
        Open(rig, screen);
        var close = rig.Game._optionsPopup!.Find("Close")!;
        var image = close.GetComponent<Image>()!;
        Assert.False(image.Enabled);
        // The flag alone would not prove that the button is gone from the picture, so the draw
        // list is searched too.
        Assert.DoesNotContain(rig.Host.DrawList.Items.ToArray(), c => c.Element == close);
        // Closing the screen above brings it back.
        rig.Press("Close", rig.Host.Overlay.Children[^1]);
        Assert.True(image.Enabled);
        // Being drawn again is not enough: a press must also get through to the button, with
        // nothing left lying over it.
        Assert.True(rig.Host.IsReachable(close));
    }

    private static void Walk(Element e, DesktopScreensRig rig, List<string> faults, List<string> texts)
    {
        // An inactive element ends the walk for its whole subtree, whereas a disabled or blank
        // Text below is only skipped itself and its children are still visited.
        if (!e.ActiveSelf || e.IsDestroyed) return;
        if (e.GetComponent<Text>() is { Enabled: true } text && text.Content.Trim().Length > 0)
        {
            texts.Add(text.Content);
            Check(text, rig.Host.TextMeasurer, faults);
        }
        foreach (var child in e.Children) Walk(child, rig, faults, texts);
    }

    private static void Check(Text text, ITextMeasurer measurer, List<string> faults)
    {
        var e = text.Element;
        // Line breaks become spaces so that each fault stays on one line of the joined message.
        string name = $"\"{text.Content.ReplaceLineEndings(" ")}\" ({e.Name})";
        if (text.Overflows) faults.Add($"{name} overflows its {e.Size.X} x {e.Size.Y} box at {text.FittedSize}");
        // Nothing is drawn as a box: every character is in the label's font or one of the fallbacks.
        if (measurer is TtfTextMeasurer ttf)
            foreach (var run in text.Runs)
                for (int i = 0; i < run.Text.Length; i++)
                {
                    // The index goes in by reference, so a character stored as two chars is read
                    // as one code point and not looked up by halves.
                    int cp = TtfTextMeasurer.NextCodepoint(run.Text, ref i);
                    // Spaces and control characters need no glyph. A label whose font has no
                    // metrics must find the character in a fallback, because null also differs
                    // from true.
                    if (cp > ' ' && text.Font?.Metrics?.Has(cp) != true && !ttf.Fallbacks.Any(f => f.Has(cp)))
                        faults.Add($"{name}: no font has U+{cp:X4}");
                }
        var b = text.TextBounds;
        // The bounds are relative to the element, so they are moved to world coordinates, where
        // label and frame can be compared whatever their parents' scale.
        var (min, max) = World(e, new Vector2(b.Left, b.Bottom), new Vector2(b.Right, b.Top));
        var frame = FrameOf(e, out var framer);
        const float SLACK = 0.5f;
        // Only the left and right edges are compared with the frame, with half a unit allowed for
        // rounding.
        if (min.X < frame.Left - SLACK || max.X > frame.Right + SLACK)
            faults.Add($"{name} runs over its frame ({framer}): {min.X:0.#}..{max.X:0.#} in {frame.Left:0.#}..{frame.Right:0.#}");
        if (ButtonOf(e) is { } button && text.Alignment == TextAnchor.MiddleCenter)
        {
            // Line by line: each line's words centred on the button.
            var runs = text.Runs;
            // The header has no step because the body jumps past a whole line. Runs with Y values
            // 10, 10 and -10 give two lines: runs 0 to 1, then run 2.
            for (int i = 0; i < runs.Count;)
            {
                int j = i;
                while (j + 1 < runs.Count && runs[j + 1].Y == runs[i].Y) j++;
                string first = runs[i].Text, last = runs[j].Text;
                // Spaces at either end of a line are invisible but have width, so the leading ones
                // are measured and skipped here and the trailing ones trimmed below. Otherwise
                // they would shift the computed middle.
                float lead = measurer.Measure(text.Font, first.AsSpan(0, first.Length - first.TrimStart(' ').Length), runs[i].Size);
                float from = runs[i].X + lead;
                float to = runs[j].X + measurer.Measure(text.Font, last.TrimEnd(' '), runs[j].Size);
                var (a, b2) = World(e, new Vector2(from, 0), new Vector2(to, 0));
                // Words from 90 to 114 have their middle at 102; on a button at 100 that is 2 off,
                // beyond the limit of 1, and becomes a fault.
                float off = (a.X + b2.X) / 2 - button.WorldPosition.X;
                if (MathF.Abs(off) > 1) faults.Add($"{name}: the line \"{string.Concat(runs.Skip(i).Take(j - i + 1).Select(r => r.Text)).Trim()}\" sits {off:0.#} off its button's middle");
                i = j + 1;
            }
        }
    }

    /// <summary>The world rectangle that frames a label: its button, else its popup panel, else the machine's inner frame, else the canvas.</summary>
    private static RectF FrameOf(Element e, out string framer)
    {
        // The nearest matching ancestor wins, so a button inside a popup frames its own label. A
        // button of zero size is passed over because it has no area to frame anything.
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Button>() is not null && p.Size != default) { framer = "button " + p.Name; return Rect(p, p.Size / 2); }
            if (p.GetComponent<Image>()?.Sprite?.Path == "Images/popup") { framer = "popup"; return Rect(p, p.Size / 2); }
            // Rect takes half extents, so MACHINE_FRAME_INNER is used as the distance from the
            // machine's middle to either side.
            if (p.Name == "Machine") { framer = "machine"; return Rect(p, new Vector2(Game.MACHINE_FRAME_INNER, p.Size.Y / 2)); }
        }
        framer = "canvas";
        var root = e;
        while (root.Parent is not null) root = root.Parent;
        return Rect(root, root.Size / 2);
    }

    /// <summary>
    /// Finds the nearest button above the label. Unlike FrameOf it accepts one of zero size, which
    /// still has a middle to sit on.
    /// </summary>
    private static Element? ButtonOf(Element e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Button>() is not null) return p;
        return null;
    }

    /// <summary>
    /// Takes the element's origin as the middle of its box, hence the corners at minus and plus
    /// half.
    /// </summary>
    private static RectF Rect(Element e, Vector2 half)
    {
        var (min, max) = World(e, -half, half);
        return new RectF(min.X, min.Y, max.X, max.Y);
    }

    private static (Vector2 Min, Vector2 Max) World(Element e, Vector2 a, Vector2 b)
    {
        var m = e.WorldMatrix;
        var p = Vector2.Transform(a, m);
        var q = Vector2.Transform(b, m);
        // A mirrored or turned element can swap the corners, so they are sorted again for each
        // axis.
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }
}
