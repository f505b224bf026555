/*
 * Checks that the consent form and the reminders card take turns, and that a card asked for during
 * a popup waits until the popup closes. Both tests step frames and read Prompt, which is null
 * while no card is up.
 */
using Zandova.Engine;

namespace Zandova.Tests.Presentation;

/// <summary>One question at a time on the first launch: the consent form first, then the reminders card.</summary>
public sealed class PromptOrderTests
{
    [Fact]
    public void The_reminders_card_waits_for_the_consent_forms_answer_and_never_shows_with_it()
    {
        // No frames run in the constructor, so the loop sees the launch from its first frame.
        using var rig = new DesktopScreensRig(startFrames: 0);
        bool formSeen = false;
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Host.Step(HeadlessHost.DefaultFrame);
            // Remembers a form seen in any frame, so the loop cannot pass merely because nothing
            // was shown.
            formSeen |= rig.Network.Consent.Form is not null;
            Assert.Null(rig.Screens.Prompt);
        }
        Assert.True(formSeen);
        Assert.True(rig.Screens.PromptWaiting);

        rig.Press("Consent", rig.Network.Consent.Form);
        rig.Frames(2);
        var card = rig.Screens.Prompt;
        Assert.NotNull(card);
        Assert.True(card.ActiveInHierarchy);
        Assert.Null(rig.Network.Consent.Form);
    }

    [Fact]
    public void An_asked_for_card_never_opens_over_a_popup()
    {
        using var rig = new DesktopScreensRig();
        rig.Press("Consent", rig.Network.Consent.Form);
        rig.Press("Deny", rig.Screens.Prompt);
        rig.Game.ShowPayTable();
        rig.Frames(2);

        // The request is kept, not lost: the card appears after the pay table closes, without a
        // second call.
        rig.Screens.ShowPrompt();
        rig.Frames(5);
        Assert.Null(rig.Screens.Prompt);
        rig.Press("Close", rig.Game.gameView);
        rig.Frames(2);
        Assert.NotNull(rig.Screens.Prompt);
    }
}
