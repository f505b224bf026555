/*
 * Tests the game's pop-up dialogs and the review prompt built on the same kind of popup. Each test
 * opens a dialog over the game view of a fresh fixture, presses a button by pointer or key, and
 * checks the callbacks, the click sounds and that the popup is gone. A click goes to whatever is
 * on top at that point, so a click aimed at a covered button also shows whether the dialog blocks
 * it. ReviewPromptTests also checks the saved flag and the store links that get opened.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;

namespace Zandova.Tests.Presentation;

public class DialogTests
{
    /// <summary>
    /// Throws when the element or its text is missing, so a renamed part fails the test at once.
    /// </summary>
    private static string TextOf(Element root, string name) => root.Find(name)!.GetComponent<Text>()!.Content;

    [Fact]
    public void An_alert_dims_the_whole_window_and_centres_its_popup_above_the_banner()
    {
        using var f = new MachineFixture();
        f.Game.ShowAlert(f.GameView, "Not Ready", "Ad is not ready yet. Please try a little later.", "OK", null);

        // The newest dialog is the last child of the view, which puts it above its siblings.
        var dim = f.GameView.Children[^1];
        var shade = dim.GetComponent<Image>()!;
        Assert.Equal(f.Game.WIN_SIZE, dim.Size);
        Assert.Equal(new Color(0, 0, 0, 0.5f), shade.Color);
        Assert.Null(shade.Sprite);
        // A shade with no sprite still has to catch the pointer, or clicks would pass to the
        // buttons beneath.
        Assert.True(shade.RaycastTarget);

        var popup = dim.Find("Popup")!;
        Assert.Equal(new Vector2(540, 320), popup.Size);
        // Half the banner's height upwards is the middle of the space left above the banner.
        Assert.Equal(f.Game.SAFE_POSITION + new Vector2(0, 0.5f * f.Game.BANNER_HEIGHT), popup.LocalPosition);
        Assert.Equal(new Vector2(0, 105), popup.Find("Title")!.LocalPosition);
        Assert.Equal(new Vector2(0, 10), popup.Find("Body")!.LocalPosition);
        Assert.Equal("Not Ready", TextOf(popup, "Title"));
        Assert.Equal("Ad is not ready yet. Please try a little later.", TextOf(popup, "Body"));

        var button = popup.Find("Button")!;
        Assert.Equal(new Vector2(0, -105), button.LocalPosition);
        Assert.Equal(new Vector2(220, 60), button.Size);
        Assert.Equal("OK", TextOf(button, "ButtonLabel"));
        foreach (var label in new[] { "Title", "Body", "ButtonLabel" })
            Assert.Equal(new Color(0, 0, 0, 0.7f), popup.Find(label)!.GetComponent<Outline>()!.EffectColor);
    }

    [Fact]
    public void A_dialog_blocks_the_buttons_beneath_it_until_it_is_answered()
    {
        using var f = new MachineFixture();
        int beneath = 0, answered = 0;
        var under = Game.CreateButton("Under", "", new Vector2(200, 100), () => beneath++, "", "");
        under.SetParent(f.GameView);
        under.LocalPosition = new Vector2(0, 400);

        f.Game.ShowAlert(f.GameView, "EARNED COINS", "You earned 25 coins", "COLLECT", () => answered++);
        Assert.False(f.Host.IsReachable(under));
        // The click is made at the covered button's place, and the dialog takes it, so the count
        // stays at zero.
        f.T.Click(under);
        Assert.Equal(0, beneath);

        var button = f.GameView.Find("Button")!;
        f.T.Click(button);
        // The element is still referenced here though its dialog has closed; a second click must
        // neither answer again nor play another sound.
        f.T.Click(button);
        Assert.Equal(1, answered);
        Assert.Equal(1, f.ButtonSounds);
        Assert.Null(f.GameView.Find("Popup"));

        // Once the dialog is gone the same button works again, so the block leaves nothing behind.
        Assert.True(f.Host.IsReachable(under));
        f.T.Click(under);
        Assert.Equal(1, beneath);
    }

    [Fact]
    public void An_alert_without_a_callback_just_closes()
    {
        using var f = new MachineFixture();
        // A null callback is allowed and the button still closes the popup.
        f.Game.ShowAlert(f.GameView, "Not Ready", "Ad is not ready yet. Please try a little later.", "OK", null);
        f.T.Click(f.GameView.Find("Button")!);
        Assert.Null(f.GameView.Find("Popup"));
    }

    [Theory]
    [InlineData("OK", true)]
    [InlineData("Cancel", false)]
    public void A_confirmation_answers_once_with_the_button_pressed_and_closes(string pressed, bool answer)
    {
        using var f = new MachineFixture();
        var answers = new List<bool>();
        // The cancel label comes before the OK label in the arguments, so "no" ends up on Cancel
        // and "yes" on OK, as checked below.
        f.Game.ShowConfirm("Sure?", "Really?", "no", "yes", answers.Add, f.GameView);

        var popup = f.GameView.Find("Popup")!;
        Assert.Equal(new Vector2(120, -105), popup.Find("OK")!.LocalPosition);
        Assert.Equal(new Vector2(-120, -105), popup.Find("Cancel")!.LocalPosition);
        Assert.Equal("yes", TextOf(popup, "OKLabel"));
        Assert.Equal("no", TextOf(popup, "CancelLabel"));
        Assert.Equal(new Vector2(0, 105), popup.Find("Title")!.LocalPosition);

        var button = popup.Find(pressed)!;
        f.T.Click(button);
        f.T.Click(button);
        // Two clicks must leave one answer: true for OK, false for Cancel.
        Assert.Equal([answer], answers);
        Assert.Null(f.GameView.Find("Popup"));
    }

    [Fact]
    public void Esc_presses_a_confirmations_cancel_and_an_alerts_only_button()
    {
        using var f = new MachineFixture();
        var answers = new List<string>();
        f.Game.ShowAlert(f.GameView, "Not Ready", "Ad is not ready yet. Please try a little later.", "OK", () => answers.Add("alert"));
        // The confirmation is opened last and lies on top, so the first Esc must reach it and not
        // the alert.
        f.Game.ShowConfirm("Sure?", "Really?", "no", "yes", a => answers.Add("confirm " + a), f.GameView);

        f.Host.PressKey(Key.Escape);
        // Each key press gets its own frame, and one press closes one dialog. The alert's callback
        // therefore runs on the second press.
        f.Host.Step(HeadlessHost.DefaultFrame);
        f.Host.PressKey(Key.Escape);
        f.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Equal(["confirm False", "alert"], answers);
        Assert.Null(f.GameView.Find("Popup"));
    }

    [Fact]
    public void Two_dialogs_stack_and_each_closes_by_itself()
    {
        using var f = new MachineFixture();
        int first = 0, second = 0;
        f.Game.ShowAlert(f.GameView, "One", "first", "OK", () => first++);
        f.Game.ShowAlert(f.GameView, "Two", "second", "OK", () => second++);
        // With two dialogs open, the search finds the earlier one's button, which the next check
        // shows to be covered.
        var firstButton = f.GameView.Find("Button")!;
        Assert.False(f.Host.IsReachable(firstButton));

        f.T.Click(firstButton); // lands on the second dialog's button, drawn above it
        Assert.Equal((0, 1), (first, second));
        // Closing the upper dialog leaves the lower one open and uncovers its button.
        Assert.True(f.Host.IsReachable(firstButton));
        f.T.Click(firstButton);
        Assert.Equal((1, 1), (first, second));
        Assert.Null(f.GameView.Find("Popup"));
    }
}

public class ReviewPromptTests
{
    /// <summary>
    /// Compared character by character, including the quote marks, the line break and the rich-text
    /// tags that size and colour the stars.
    /// </summary>
    private const string BODY = "Do you like `ZANDOVA'? Please write a review!\n<size=45><color=#ffff00ff>★★★★★</color></size>";

    [Fact]
    public void Without_the_chance_nothing_is_shown()
    {
        using var f = new MachineFixture();
        // Counting the children catches any added element, even one not named Popup.
        int before = f.GameView.Children.Count;
        f.Game.ShowReview(false);
        Assert.Equal(before, f.GameView.Children.Count);
    }

    [Theory]
    [InlineData("OK")]
    [InlineData("Cancel")]
    public void Either_answer_marks_the_game_reviewed_and_opens_the_store_page(string pressed)
    {
        using var f = new MachineFixture();
        f.Game.ShowReview(true);
        var popup = f.GameView.Find("Popup")!;
        Assert.Equal("REVIEW", popup.Find("Title")!.GetComponent<Text>()!.Content);
        Assert.Equal(BODY, popup.Find("Body")!.GetComponent<Text>()!.Content);
        Assert.Equal("REVIEW NOW", popup.Find("OKLabel")!.GetComponent<Text>()!.Content);
        Assert.Equal("LATER", popup.Find("CancelLabel")!.GetComponent<Text>()!.Content);

        // Both buttons lead to the same result, so LATER also sets the flag and opens the page.
        f.T.Click(popup.Find(pressed)!);
        Assert.True(f.Game.isReview);
        // The flag is saved as text under a key with the version in it. The fallback is "False",
        // so a flag that was never saved fails the check.
        Assert.Equal("True", SecurityPlayerPrefs.GetString("isReview1.2.2", "False"));
        Assert.Equal(["market://details?id=com.quillfen.zandova"], f.T.Device.OpenedUrls);
        Assert.Equal(2, f.ButtonSounds); // the dialog's button, then the store link's
        Assert.Null(f.GameView.Find("Popup"));
    }

    [Fact]
    public void The_more_games_link_opens_the_developers_list()
    {
        using var f = new MachineFixture();
        // Called directly, with no dialog in between, so one sound is expected where the review
        // prompt gives two.
        f.Game.OnCompany();
        Assert.Equal(["market://search?q=pub:Quillfen Interactive"], f.T.Device.OpenedUrls);
        Assert.Equal(1, f.ButtonSounds);
    }
}
