/*
 * Keeps one strip of UI in the host's overlay and changes the campaign inside it. LoadAd and the
 * refresh timer both lead, after the network's latency, to Loaded, which picks a creative, places
 * it, notes the show and raises the loaded event. The first placement builds the strip together
 * with its timer component; later ones only swap and refit the picture. Destroy ends this for
 * good, including loads still on their way.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The bottom banner: a strip across the foot of the device screen, as tall as its adaptive size, in the
/// overlay above the game. It takes a new campaign every <see cref="REFRESH_SECONDS"/> and opens the
/// campaign's link when clicked.
/// </summary>
public sealed class HouseBanner : IBannerView
{
    public const float REFRESH_SECONDS = 45;
    private static readonly Color STRIP = new(0.05f, 0.02f, 0.1f, 1);

    private readonly HouseAdNetwork _network;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    /// <summary>
    /// Read it through Strip, which gives null once the element is destroyed, whoever destroyed it.
    /// </summary>
    private Element? _strip;
    private Image? _picture;
    private bool _destroyed;

    internal HouseBanner(HouseAdNetwork network, AdSize size, AdPosition position)
    {
        _network = network;
        _size = size;
        _position = position;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public Creative? Creative { get; private set; }
    public Element? Strip => _strip is { IsDestroyed: false } ? _strip : null;

    /// <summary>
    /// The outcome comes through the loaded or failed event, so subscribe before the answer is due.
    /// </summary>
    public void LoadAd(AdRequest request) => _network.Later(Loaded);

    private void Loaded()
    {
        // A load asked for before Destroy still arrives here; without this check it would build a
        // strip that nobody owns.
        if (_destroyed) return;
        if (_network.Ads.LoadError() is { } error) { OnBannerAdLoadFailed?.Invoke(error); return; }
        var creative = _network.Fill(AdFormat.Banner, CreativeKind.Banner);
        // A failed refresh leaves the previous campaign on the strip, with Creative still naming
        // it for clicks.
        if (creative is null) { OnBannerAdLoadFailed?.Invoke(HouseAds.NO_FILL); return; }
        Creative = creative;
        Place(creative);
        // Noted once the campaign is placed; with consent, this moves it to the back of the
        // rotation.
        _network.Seen(creative);
        OnBannerAdLoaded?.Invoke();
    }

    /// <summary>
    /// Converts dp to device pixels: 54 dp at 480 dpi is 162 pixels.
    /// </summary>
    public float GetHeightInPixels() => _size.Height * EngineContext.Host.Services.Device.Dpi / 160f;

    private void Place(Creative creative)
    {
        var host = EngineContext.Host;
        var sprite = host.Resources.LoadSprite(creative.Images[0]);
        // True on the first load, and again if the strip was destroyed from elsewhere, in which
        // case a new one is built.
        if (Strip is null)
        {
            // Design units per device pixel: the strip is exactly the banner's pixel height.
            float height = GetHeightInPixels() / host.PixelsPerUnit;
            var canvas = host.CanvasSize;
            _strip = Widgets.CreateImage("AdBanner", "", new Vector2(canvas.X, height), STRIP, ImageType.Simple);
            _strip.SetParent(host.Overlay);
            // Positions count from the centre of the overlay: with a canvas 1600 high and a strip
            // of 108, y is 746, so -746 puts the strip flush with the foot.
            float y = (canvas.Y - height) * 0.5f;
            _strip.LocalPosition = new Vector2(0, _position == AdPosition.Bottom ? -y : y);
            var picture = Widgets.CreateButton("BannerCreative", sprite, new Vector2(canvas.X, height), OnClicked, "", "");
            picture.SetParent(_strip);
            _picture = picture.GetComponent<Image>()!;
            _picture.Type = ImageType.Simple;
            var tag = Widgets.CreateImage("AdTag", "", new Vector2(34, 18), new Color(1, 0.86f, 0.3f, 1), ImageType.Simple);
            // The tag covers a corner of the button, so it must let clicks through to the
            // campaign.
            tag.GetComponent<Image>()!.RaycastTarget = false;
            tag.SetParent(_strip);
            // Half the tag's size plus 2, which leaves a margin of 2 units from the strip's left
            // and top edges.
            tag.LocalPosition = new Vector2(-canvas.X * 0.5f + 19, height * 0.5f - 11);
            var label = Widgets.CreateLabel("AdTagLabel", Palette.BOLD_FONT, _network.Texts["Ads.Tag"], 14, new Color(0.1f, 0.05f, 0.15f, 1), new Vector2(32, 18),
                TextAnchor.MiddleCenter, 1);
            label.SetParent(tag);
            // The timer lives on the strip, so it starts only after a first successful load and
            // ends with the strip. A failed first load is not retried from here.
            _strip.AddComponent(new BannerRefresh { Banner = this });
        }
        else
        {
            _picture!.Sprite = sprite;
        }
        FitPicture(sprite);
    }

    // The campaign keeps its shape inside the strip, centred.
    private void FitPicture(Sprite? sprite)
    {
        if (_picture is null || _strip is null) return;
        var strip = _strip.Size;
        if (sprite is null) { _picture.Element.Size = strip; return; }
        float aspect = sprite.Width / sprite.Height;
        // In a strip of 1000 by 100, an aspect of 6.4 gives 640 by 100, limited by height, and an
        // aspect of 20 gives 1000 by 50, limited by width.
        float width = MathF.Min(strip.X, strip.Y * aspect);
        _picture.Element.Size = new Vector2(width, width / aspect);
    }

    private void OnClicked()
    {
        if (Creative is null) return;
        // The two events are raised as a pair around the link, whether or not it opened.
        OnAdFullScreenContentOpened?.Invoke();
        _network.OpenLink(Creative.Link);
        OnAdFullScreenContentClosed?.Invoke();
    }

    internal void Refresh() => _network.Later(Loaded);

    public void Destroy()
    {
        // Set for good, so that a load or refresh still waiting does nothing when it lands.
        _destroyed = true;
        Strip?.Destroy();
        _strip = null;
    }

    /// <summary>Counts game time on the strip and asks for the next campaign; nothing allocates between refreshes.</summary>
    private sealed class BannerRefresh : Component
    {
        private float _elapsed;
        public HouseBanner Banner { get; init; } = null!;

        protected override void Update(in FrameTime time)
        {
            _elapsed += time.DeltaTime;
            if (_elapsed < REFRESH_SECONDS) return;
            // Restarts the count at once, without waiting for the load, so a refresh that fails is
            // tried again after another full interval.
            _elapsed = 0;
            Banner.Refresh();
        }
    }
}
