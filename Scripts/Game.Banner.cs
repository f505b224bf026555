using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

// The cross-promotion popup: one promotion fetched from the web service, its picture cached by file name.
public partial class Game
{
    /// <summary>The service's path and query; the host in front of it is configuration (<see cref="IHttp.CrossUrl"/>).</summary>
    public const string CROSS_PATH = "/cross/?title=" + DEVELOPER_CODE + "." + PROJECT_ID;
    public const string BANNER_KEY = "banner";
    public const string DOWNLOAD_TEXT = "Banner.Download";
    /// <summary>Longest file name the cache accepts, in UTF-8 bytes (what Linux file systems allow).</summary>
    public const int MAX_CACHE_NAME_BYTES = CacheNames.MAX_BYTES;

    private static readonly Color BANNER_DIM = new(0, 0, 0, 0.3f);

    private static readonly Dictionary<string, string> LANGUAGE_CODES = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Arabic"] = "ar", ["Chinese"] = "zh", ["French"] = "fr", ["German"] = "de", ["Indonesian"] = "id",
        ["Italian"] = "it", ["Japanese"] = "ja", ["Korean"] = "ko", ["Portuguese"] = "pt", ["Russian"] = "ru",
        ["Spanish"] = "es", ["Thai"] = "th", ["Turkish"] = "tr", ["Vietnamese"] = "vi",
    };

    /// <summary>The service address with its host, or null when none is configured.</summary>
    public string? CROSS_URL => Host.Services.Http.CrossUrl;

    private bool _crossUrlMissingLogged;

    /// <summary>Fetches one promotion and shows it, from the cache or through <see cref="WWWBannerImage"/>.</summary>
    public IEnumerator<Wait> WWWBannerInfo()
    {
        var services = Host.Services;
        var http = services.Http;
        var crossUrl = CROSS_URL;
        if (string.IsNullOrEmpty(crossUrl))
        {
            if (!_crossUrlMissingLogged) services.Log.Info("cross-promotion: no service address set, nothing fetched");
            _crossUrlMissingLogged = true;
            yield break;
        }
        var url = crossUrl + "&platform=" + (services.Device.IsIOS ? "ios" : "android") + "&lang=" + Language();
        var request = Request<string>.Run(Host, done => http.GetText(url, done));
        yield return Wait.Until(request);
        if (request.Result is not { } body) yield break;

        var pieces = body.Split('|');
        if (pieces.Length < 2 || pieces[0].Length == 0) yield break;
        var imageUrl = pieces[0];
        var bannerLink = pieces[1];
        var name = ImageFileName(imageUrl);
        // The name comes from the network: it must stay one plain file directly in the cache folder.
        if (!IsSafeCacheName(name)) yield break;
        var path = http.CacheFolder + "/" + name;
        if (http.FileExists(path))
        {
            // Decoding a large picture takes a while: off the main thread, like the download.
            var cached = Request<Picture>.Run(Host, done => http.ReadPicture(path, done));
            yield return Wait.Until(cached);
            if (cached.Result is { } picture)
            {
                // A promotion never opens under or over another popup or form: it waits for them to close.
                while (!IsMachineClear) yield return Wait.NextFrame;
                if (!isBanner) ShowBanner(picture, bannerLink);
                yield break;
            }
            // A cached file that no longer decodes is fetched again.
            http.DeleteFile(path);
        }
        StartSequence(WWWBannerImage(imageUrl, bannerLink));
    }

    /// <summary>Downloads the picture, caches a re-encoded copy (PNG or JPEG at quality 75) and shows it.</summary>
    public IEnumerator<Wait> WWWBannerImage(string imageUrl, string bannerLink)
    {
        var http = Host.Services.Http;
        var request = Request<Picture>.Run(Host, done => http.GetPicture(imageUrl, done));
        yield return Wait.Until(request);
        if (request.Result is not { } picture) yield break;

        var name = ImageFileName(imageUrl);
        if (name.Length < 3 || !IsSafeCacheName(name)) yield break;
        var ext = name[^3..].ToLowerInvariant();
        var path = http.CacheFolder + "/" + name;
        var saved = Request<bool>.Run(Host, done => http.WritePicture(path, picture, ext == "png", 75, done));
        yield return Wait.Until(saved);
        if (!saved.Result) yield break;
        while (!IsMachineClear) yield return Wait.NextFrame;
        if (!isBanner) ShowBanner(picture, bannerLink);
    }

    /// <summary>Whether nothing covers the machine's spin button (no popup, form or platform screen is open), or there is none yet.</summary>
    public bool IsMachineClear => _spinButton is not { IsDestroyed: false } spin || Host.IsReachable(spin);

    /// <summary>The part of an image address after its last "/", or the whole address without one.</summary>
    public static string ImageFileName(string imageUrl)
    {
        int slash = imageUrl.LastIndexOf('/');
        return slash < 0 ? imageUrl : imageUrl[(slash + 1)..];
    }

    public static bool IsSafeCacheName(string name) => CacheNames.IsSafe(name);

    /// <summary>The popup: the picture over a dim layer, fitted above the bottom banner, with a close and a download button.</summary>
    public void ShowBanner(Picture texture, string bannerLink)
    {
        if (isBanner || bannerView is null) return;
        isBanner = true;
        var sprite = Host.Resources.CreateSprite("Banner", texture);
        int w = texture.Width, h = texture.Height;

        var background = CreateDimLayer(bannerView, "BlackScreen", BANNER_DIM.A);
        Element? closeTarget = background;
        void Close()
        {
            if (closeTarget is null) return;
            closeTarget.Destroy();
            closeTarget = null;
            Host.Resources.ReleaseSprite(sprite);
            isBanner = false;
        }

        var banner = CreateButton("Banner", sprite, Vector2.Zero, () =>
        {
            Host.Services.Device.OpenUrl(bannerLink);
            Close();
        }, "", "");
        banner.SetParent(background);
        banner.LocalPosition = new Vector2(SAFE_POSITION.X, SAFE_POSITION.Y + BANNER_HEIGHT * 0.5f);
        float k = BannerScale(w, h, WIN_SIZE, BANNER_HEIGHT);
        if (k != 1f) banner.LocalScale = new Vector2(k, k);

        // A large picture is shown smaller; its two buttons keep their own size, so they stay easy to hit.
        var keep = new Vector2(1 / k, 1 / k);
        var close = CreateButton("Close", "Images/bt_close", Vector2.Zero, Close, "", "");
        close.SetParent(banner);
        close.LocalPosition = new Vector2(w / 2 - 10, h / 2 - 10);
        close.LocalScale = keep;

        var download = CreateButton("Download", "Images/bt_blue", new Vector2(360, 80), () =>
        {
            PlaySound(buttonSound, 0);
            Host.Services.Device.OpenUrl(bannerLink);
            Close();
        }, "", "");
        download.SetParent(banner);
        download.LocalPosition = new Vector2(0, -h / 2 + 80);
        download.LocalScale = keep;

        var label = CreateLabel("Download Label", BOLD_FONT, T[DOWNLOAD_TEXT], 42, Color.White, new Vector2(360, 80),
            TextAnchor.MiddleCenter, 1);
        label.AddComponent(new Outline { EffectColor = LABEL_OUTLINE });
        label.SetParent(download);
        label.LocalPosition = Vector2.Zero;

        SecurityPlayerPrefs.SetString(BANNER_KEY, Utilities.DateTimeToText(Host.Services.Clock.UtcNow));
    }

    /// <summary>
    /// The uniform scale that fits a w x h picture beside 5% margins each side and above the bottom banner;
    /// 1 when it fits already.
    /// </summary>
    public static float BannerScale(int w, int h, Vector2 winSize, float bannerHeight)
    {
        float room = (winSize.Y * 0.5f - bannerHeight - 3) * 2;
        if (w * 1.1f > winSize.X || h > room) return 1f / MathF.Max(w * 1.1f / winSize.X, h / room);
        return 1f;
    }

    /// <summary>The two-letter code of the device's language sent to the service; "en" for any not listed.</summary>
    public string Language() => LanguageCode(Host.Services.Device.SystemLanguage);

    /// <summary>The code for a language's English name, such as "German" or "Chinese (Traditional)".</summary>
    public static string LanguageCode(string systemLanguage)
    {
        var name = systemLanguage.Trim();
        if (name.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Traditional", StringComparison.OrdinalIgnoreCase) ? "tw" : "zh";
        int cut = name.IndexOfAny([' ', '(']);
        if (cut > 0) name = name[..cut];
        return LANGUAGE_CODES.TryGetValue(name, out var code) ? code : "en";
    }
}
