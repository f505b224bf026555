/*
 * Hangs the root views and a zero-size controller element on the host's scene, then returns the
 * Game attached to that controller, with its clips loaded and its two ad components linked.
 */
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// The scene: the three root views, drawn in this order (the banner view on top), and the controller
/// with the sound clips it is given.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// ConvertAll keeps this order and length in reelSound, so reelSound[2] is loaded from
    /// "Sounds/reel_2".
    /// </summary>
    public static readonly string[] REEL_LOOPS = ["Sounds/reel_0", "Sounds/reel_1", "Sounds/reel_2", "Sounds/reel_3"];

    public static Game Build(Host host)
    {
        foreach (var view in new[] { "GameView", "FreeView", "BannerView" })
        {
            var e = new Element(host, view) { Size = host.CanvasSize };
            e.SetParent(host.Scene);
        }
        var audio = host.Services.Audio;
        var game = new Game
        {
            buttonSound = audio.LoadClip("Sounds/button"),
            stopSound = audio.LoadClip("Sounds/stop"),
            winSound = audio.LoadClip("Sounds/win"),
            loseSound = audio.LoadClip("Sounds/lose"),
            creditSound = audio.LoadClip("Sounds/credit"),
            bigWinSound = audio.LoadClip("Sounds/bigwin"),
            hugeWinSound = audio.LoadClip("Sounds/hugewin"),
            jackpotSound = audio.LoadClip("Sounds/jackpot"),
            musicSound = audio.LoadClip("Sounds/music"),
            reelSound = Array.ConvertAll(REEL_LOOPS, audio.LoadClip),
        };
        var controller = new Element(host, "Game") { Size = default };
        controller.SetParent(host.Scene);
        // Both ad components are created and stored before the game joins the element, so its
        // fields are already filled when it is attached.
        game._adMob = controller.AddComponent<GoogleMobileAdsScript>();
        game._videoAds = controller.AddComponent<VideoAdsScript>();
        // This overload attaches the instance built above, where the generic calls create their
        // own.
        controller.AddComponent(game);
        return game;
    }
}
