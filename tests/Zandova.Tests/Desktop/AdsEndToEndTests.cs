using System.Numerics;
using Xunit.Abstractions;

namespace Zandova.Tests.Desktop;

/// <summary>
/// The house ads in the real window under a private X server, driven with xdotool: the first launch asks
/// for consent, consent brings the bottom banner, an ad between screens closes back to the game, and a
/// refusal leaves the next launch without a banner.
/// </summary>
public sealed class AdsEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const int DEVICE_W = XSession.DEVICE_W, DEVICE_H = XSession.DEVICE_H;

    // Quick ads: a short load, a close button after a second, and F9 asking for one between screens.
    private static readonly Dictionary<string, string> QUICK_ADS = new()
    {
        ["ZANDOVA_ADS"] = "on",
        ["ZANDOVA_ADS_LATENCY_MS"] = "200",
        ["ZANDOVA_ADS_CLOSE_AFTER"] = "1",
        ["ZANDOVA_ADS_DEBUG_KEY"] = "1",
    };

    private readonly XSession _x = new(output);

    public void Dispose() => _x.Dispose();

    private XSession.GameWindow Launch(string dataDir, string? screenshot) =>
        _x.Launch(dataDir, seed: 1, QUICK_ADS, screenshot is null ? "" : $"--screenshot \"{screenshot}\"");

    [XdotoolFact]
    public void Consent_brings_the_banner_an_ad_between_screens_closes_back_and_a_refusal_shows_no_banner()
    {
        _x.StartDisplay();
        var consented = Path.Combine(_x.Root, "consented");
        var consentedShot = Path.Combine(_x.Root, "ads.png");
        using (var game = Launch(consented, consentedShot))
        {
            game.WaitForLog("ads: YOUR PRIVACY form shown");
            game.Click(new Vector2(130, -280)); // "Consent"
            game.WaitForLog("ads: consent answer Consented");
            game.WaitForLog("Adapter: HouseExchange is initialized.");
            Thread.Sleep(1000); // the banner and the interstitial load
            game.Key("F9");
            game.WaitForLog("ads: showing ");
            Thread.Sleep(1500); // the close button's countdown
            game.Click(new Vector2(640 / 2f - 50, 640f * DEVICE_H / DEVICE_W / 2 - 50)); // the ad's close button
            game.WaitForLog(" closed");
            game.Quit();
            Assert.True(BannerTagShows(consentedShot), "no banner at the bottom after consenting");
        }

        var refused = Path.Combine(_x.Root, "refused");
        using (var game = Launch(refused, null))
        {
            game.WaitForLog("ads: YOUR PRIVACY form shown");
            game.Click(new Vector2(-130, -280)); // "Do not consent"
            game.WaitForLog("ads: consent answer Refused");
            game.Quit();
        }
        var refusedShot = Path.Combine(_x.Root, "refused.png");
        using (var game = Launch(refused, refusedShot))
        {
            Thread.Sleep(3000); // time enough for the whole consent flow
            game.Quit();
            Assert.DoesNotContain("form shown", game.Output);
            Assert.DoesNotContain("Adapter:", game.Output);
            Assert.False(BannerTagShows(refusedShot), "a banner after the consent was refused");
        }
    }

    /// <summary>The yellow "Ad" tag at the banner's upper left corner, at device resolution.</summary>
    private bool BannerTagShows(string png)
    {
        var image = Png.Read(png);
        Assert.Equal((DEVICE_W, DEVICE_H), (image.Width, image.Height));
        // A 108 px banner at 320 dpi; the tag sits 19 design units in from the left, 11 down from its top.
        int yellow = 0;
        for (int y = DEVICE_H - 108 + 7; y < DEVICE_H - 108 + 19; y++)
            for (int x = 8; x < 34; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 200 && g > 170 && b < 140) yellow++;
            }
        output.WriteLine($"{png}: {yellow} tag pixels");
        return yellow > 100;
    }
}
