using System.Globalization;
using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>How a full-window ad may be left.</summary>
public enum AdScreenMode
{
    /// <summary>A still picture; the close button appears after a short countdown.</summary>
    Interstitial,
    /// <summary>A video that pays when watched to the end; closing early asks first whether to give up the reward.</summary>
    Rewarded,
    /// <summary>A video that can be skipped after a short countdown.</summary>
    SkippableVideo,
}

/// <summary>
/// A full-window house ad in the overlay, marked "Advertisement": the creative (its frames cycling and
/// slowly zooming for a video), a countdown or close button, and for a video a progress bar. It reports
/// clicks, the reward and its end; it never decides what those mean.
/// </summary>
public sealed class AdScreen : Component
{
    public const string ADVERTISEMENT = "Ads.Advertisement";
    public const float FRAME_SECONDS = 0.45f;
    private const float ZOOM = 0.06f;
    private static readonly Color BACKDROP = new(0.02f, 0.01f, 0.05f, 1);
    private static readonly Color TAG_BACK = new(0, 0, 0, 0.6f);
    private static readonly Color TAG_TEXT = new(1, 0.86f, 0.3f, 1);
    private static readonly Color TRACK = new(1, 1, 1, 0.18f);
    private static readonly Color FILL = new(1, 0.78f, 0.1f, 1);
    // Countdown texts made once, so the frame loop never formats a number.
    private static readonly string[] SECONDS = Enumerable.Range(0, 61).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private Texts _texts = Texts.English;
    private string[] _rewardIn = [];
    private Creative _creative = null!;
    private AdScreenMode _mode;
    private float _closeAfter;
    private Sprite?[] _frames = [];
    private bool _released;
    private Image _picture = null!;
    private Element _pictureElement = null!;
    private Vector2 _pictureSize;
    private Element _close = null!;
    private Text? _countdown;
    private Element? _fill;
    private Text? _status;
    private float _trackWidth;
    private Element? _confirm;
    private float _elapsed;
    private int _frame = -1;
    private int _shownSecond = -1;
    private bool _earned;
    private bool _ended;

    /// <summary>The creative was clicked (its link has been opened).</summary>
    public Action? Clicked { get; set; }
    /// <summary>A video ran to its end.</summary>
    public Action? Earned { get; set; }
    /// <summary>The screen closed; true when the video had run to its end (always true for a still interstitial).</summary>
    public Action<bool>? Ended { get; set; }

    public bool IsPaused => _confirm is not null;
    public float Elapsed => _elapsed;
    /// <summary>A rewarded video has been watched to its end: closing it now keeps the reward.</summary>
    public bool RewardEarned => _earned;
    public Element Close => _close;

    /// <summary>Builds the screen on top of the overlay.</summary>
    public static AdScreen Show(Host host, Creative creative, AdScreenMode mode, float closeAfter, Func<string, bool> openLink,
        Texts? texts = null)
    {
        var root = Popups.CreateDimLayer(host.Overlay, host.CanvasSize, "AdScreen", 1);
        root.GetComponent<Image>()!.Color = BACKDROP;
        var screen = root.AddComponent(new AdScreen { _texts = texts ?? Texts.English });
        screen.Build(creative, mode, closeAfter, openLink);
        return screen;
    }

    private void Build(Creative creative, AdScreenMode mode, float closeAfter, Func<string, bool> openLink)
    {
        _creative = creative;
        _mode = mode;
        if (mode == AdScreenMode.Rewarded) _rewardIn = Enumerable.Range(0, 61).Select(i => _texts.Format("Ads.RewardIn", i)).ToArray();
        _closeAfter = mode == AdScreenMode.Rewarded ? 0 : closeAfter;
        var root = Element;
        var canvas = Host.CanvasSize;
        var resources = Host.Resources;
        _frames = creative.Images.Select(resources.LoadSprite).ToArray();

        // The creative fills as much of the window as it can without cropping.
        var first = _frames[0];
        float aspect = first is null ? 9f / 16f : first.Width / first.Height;
        float width = MathF.Min(canvas.X, canvas.Y * aspect);
        _pictureSize = new Vector2(width, width / aspect);
        _pictureElement = Widgets.CreateButton("Creative", first, _pictureSize, () =>
        {
            openLink(_creative.Link);
            Clicked?.Invoke();
        }, "", "");
        _pictureElement.SetParent(root);
        _picture = _pictureElement.GetComponent<Image>()!;
        _picture.Type = ImageType.Simple;
        SetFrame(0);

        var half = canvas * 0.5f;
        var tag = Widgets.CreateImage("AdTag", "", new Vector2(190, 40), TAG_BACK, ImageType.Simple);
        tag.SetParent(root);
        tag.LocalPosition = new Vector2(-half.X + 105, half.Y - 35);
        var tagText = Widgets.CreateLabel("AdTagLabel", Palette.COMMON_FONT, _texts[ADVERTISEMENT], 22, TAG_TEXT, new Vector2(180, 36), TextAnchor.MiddleCenter, 1);
        tagText.SetParent(tag);

        var closePosition = new Vector2(half.X - 50, half.Y - 50);
        _close = Widgets.CreateButton("Close", "Images/bt_close", new Vector2(60, 60), OnClosePressed, "", "");
        _close.SetParent(root);
        _close.LocalPosition = closePosition;
        if (_closeAfter > 0)
        {
            _close.ActiveSelf = false;
            var (countdown, text) = Widgets.CreateLabelText("Countdown", Palette.BOLD_FONT, SECONDS[Math.Min(60, (int)MathF.Ceiling(_closeAfter))], 30,
                Color.White, new Vector2(60, 60), TextAnchor.MiddleCenter, 1);
            var back = Widgets.CreateImage("CountdownBack", "", new Vector2(60, 60), TAG_BACK, ImageType.Simple);
            back.GetComponent<Image>()!.RaycastTarget = false;
            back.SetParent(root);
            back.LocalPosition = closePosition;
            countdown.SetParent(back);
            _countdown = text;
        }

        if (mode != AdScreenMode.Interstitial)
        {
            _trackWidth = canvas.X - 80;
            var track = Widgets.CreateImage("Progress", "", new Vector2(_trackWidth, 8), TRACK, ImageType.Simple);
            track.SetParent(root);
            track.LocalPosition = new Vector2(0, -half.Y + 12);
            _fill = Widgets.CreateImage("ProgressFill", "", new Vector2(0, 8), FILL, ImageType.Simple);
            _fill.SetParent(track);
            if (mode == AdScreenMode.Rewarded)
            {
                // Beside the "Advertisement" tag, on the same dark back.
                var back = Widgets.CreateImage("RewardStatusBack", "", new Vector2(220, 40), TAG_BACK, ImageType.Simple);
                back.GetComponent<Image>()!.RaycastTarget = false;
                back.SetParent(root);
                back.LocalPosition = new Vector2(0, half.Y - 35);
                var (status, text) = Widgets.CreateLabelText("RewardStatus", Palette.COMMON_FONT, RewardText(), 22, Color.White,
                    new Vector2(210, 36), TextAnchor.MiddleCenter, 1);
                status.SetParent(back);
                _status = text;
            }
        }
    }

    private string RewardText() => _rewardIn[Math.Clamp((int)MathF.Ceiling(_creative.Seconds - _elapsed), 0, 60)];

    protected override void Update(in FrameTime time)
    {
        if (_ended || IsPaused) return;
        _elapsed += time.DeltaTime;
        bool video = _mode != AdScreenMode.Interstitial;
        if (video)
        {
            float length = _creative.Seconds;
            float t = MathF.Min(1, _elapsed / length);
            SetFrame((int)(_elapsed / FRAME_SECONDS) % _frames.Length);
            _pictureElement.LocalScale = new Vector2(1 + ZOOM * t, 1 + ZOOM * t);
            var fill = _fill!;
            fill.Size = new Vector2(_trackWidth * t, fill.Size.Y);
            fill.LocalPosition = new Vector2(-_trackWidth * 0.5f * (1 - t), 0);
            if (_status is not null && !_earned) _status.Content = RewardText();
            if (!_earned && _elapsed >= length)
            {
                _earned = true;
                if (_status is not null) _status.Content = _texts["Ads.RewardEarned"];
                Earned?.Invoke();
                if (_close.ActiveSelf == false) ShowClose();
            }
        }
        if (_countdown is not null)
        {
            int left = (int)MathF.Ceiling(_closeAfter - _elapsed);
            if (left <= 0) ShowClose();
            else if (left != _shownSecond)
            {
                _shownSecond = left;
                _countdown.Content = SECONDS[Math.Min(60, left)];
            }
        }
    }

    private void SetFrame(int frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        _picture.Sprite = _frames[frame];
    }

    private void ShowClose()
    {
        if (_countdown is not null)
        {
            _countdown.Element.Parent!.Destroy();
            _countdown = null;
        }
        _close.ActiveSelf = true;
    }

    private void OnClosePressed()
    {
        if (_ended) return;
        if (_mode == AdScreenMode.Rewarded && !_earned)
        {
            AskToGiveUp();
            return;
        }
        Finish();
    }

    /// <summary>Pauses the video and asks; "RESUME" goes on watching, "CLOSE" gives the reward up.</summary>
    private void AskToGiveUp()
    {
        if (_confirm is not null) return;
        var dim = Popups.CreateDimLayer(Host.Overlay, Host.CanvasSize, "GiveUpReward", 0.6f);
        var panel = Popups.CreatePopupPanel(dim, new Vector2(540, 320), Vector2.Zero);
        AddLabel(panel, "Title", Palette.BOLD_FONT, _texts["Ads.GiveUpTitle"], 40, new Color(1, 1, 0.5f, 1), new Vector2(480, 60), new Vector2(0, 100));
        AddLabel(panel, "Body", Palette.COMMON_FONT, _texts["Ads.GiveUpBody"], 28, Color.White, new Vector2(460, 120), new Vector2(0, 10));
        AddButton(panel, "Cancel", "Images/bt_blue", _texts["Ads.Resume"], new Vector2(120, -105), Resume);
        AddButton(panel, "GiveUp", "Images/bt_gray", _texts["Ads.Close"], new Vector2(-120, -105), () =>
        {
            Resume();
            Finish();
        });
        _confirm = dim;
    }

    private void Resume()
    {
        _confirm?.Destroy();
        _confirm = null;
    }

    internal static void AddLabel(Element parent, string name, string font, string content, int size, Color color, Vector2 rect, Vector2 position)
    {
        var label = Widgets.CreateLabel(name, font, content, size, color, rect, TextAnchor.MiddleCenter, 1);
        label.AddComponent(new Outline { EffectColor = new Color(0, 0, 0, 0.7f) });
        label.SetParent(parent);
        label.LocalPosition = position;
    }

    internal static Element AddButton(Element parent, string name, string sprite, string label, Vector2 position, Action onPress)
    {
        var button = Widgets.CreateButton(name, sprite, new Vector2(220, 60), onPress, "", "");
        button.SetParent(parent);
        button.LocalPosition = position;
        AddLabel(button, name + "Label", Palette.BOLD_FONT, label, 28, Color.White, new Vector2(200, 56), Vector2.Zero);
        return button;
    }

    protected override void OnDestroy() => ReleaseFrames();

    // Each frame is a window-sized picture, shown a few times a session: loaded again for the next ad rather than kept.
    private void ReleaseFrames()
    {
        if (_released) return;
        _released = true;
        foreach (var path in _creative.Images) Host.Resources.UnloadSprite(path);
    }

    /// <summary>Closes the screen now, as its close button would once it may.</summary>
    public void Finish()
    {
        if (_ended) return;
        _ended = true;
        Resume();
        Element.Destroy();
        ReleaseFrames();
        Logger.Log($"ads: {_creative.Id} closed{(_earned ? " after the end" : "")}");
        Ended?.Invoke(_mode == AdScreenMode.Interstitial || _earned);
    }
}
