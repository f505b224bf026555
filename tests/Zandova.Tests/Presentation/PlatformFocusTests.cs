using Zandova.Engine;
using Zandova.Tests.Comfort;

namespace Zandova.Tests.Presentation;

/// <summary>The platform's own screens over the game (consent form, reminders card, an ad between screens) by keyboard alone.</summary>
public class PlatformFocusTests
{
    private static void Press(DesktopScreensRig rig, Key key)
    {
        rig.Host.PressKey(key);
        rig.Frames(2);
    }

    private static string[] Order(DesktopScreensRig rig) => rig.Game.FocusOrder().Select(FocusTests.Id).ToArray();

    [Fact]
    public void The_consent_form_the_reminders_card_and_an_ad_between_screens_are_reached_and_closed_by_keys()
    {
        using var rig = new DesktopScreensRig();
        var game = rig.Game;
        Assert.Equal(["Do not consent", "Consent"], Order(rig));
        Press(rig, Key.Tab);
        Press(rig, Key.Tab);
        Press(rig, Key.Enter);
        rig.Frames();
        Assert.Null(rig.Network.Consent.Form);

        // The card sits over the machine without covering it: its two buttons join the machine's, in reading order.
        Assert.Equal(["bt_info", "AUTO", "bt_setting", "DON'T ALLOW", "ALLOW", "bt_free", "bt_leader", "bt_betone", "bt_betmax", "bt_spin",
            "Ads/banner_reef_runner"], Order(rig));

        // Closing options brings an ad between screens: its picture at once, its close once the countdown is over.
        Press(rig, Key.O);
        Press(rig, Key.Escape);
        rig.Frames(30);
        Assert.Equal(["Ads/interstitial_lantern_lane"], Order(rig));
        rig.Frames(400);
        Assert.Equal(["bt_close", "Ads/interstitial_lantern_lane"], Order(rig));
        Press(rig, Key.Escape);
        rig.Frames();
        Assert.Contains("bt_spin", Order(rig));
    }
}
