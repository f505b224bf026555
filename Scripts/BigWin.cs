using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// The moment of a big win: a title over the machine and the amount counted up large on a dim layer.
/// Only the picture: the win was paid and saved before it opens, and nothing here touches the credit.
/// <see cref="Skip"/> jumps to the end; it closes on its own once its time is over, and the game closes it
/// when the count-up beneath ends.
/// </summary>
public sealed class BigWin : Component
{
    /// <summary>How long the amount keeps counting, as a share of the whole moment.</summary>
    private const float COUNT_SHARE = 0.6f;
    /// <summary>What is left of the moment after a skip: the full amount, held for a glance.</summary>
    private const float HOLD_AFTER_SKIP = 0.8f;
    private const float POP_TIME = 0.35f;

    private Element? _title;
    private Text? _amount;
    private long _win;
    private long _shown = -1;
    private float _time;
    private float _duration;
    private bool _still;
    private bool _steady;
    private Action? _done;

    public WinTier Tier { get; private set; }
    /// <summary>The amount on show now.</summary>
    public long Shown => _shown;
    /// <summary>Seconds the whole moment lasts when nothing skips it.</summary>
    public static float DurationOf(WinTier tier) => tier switch
    {
        WinTier.Big => 3f,
        WinTier.Huge => 4f,
        _ => 5.5f,
    };

    /// <summary>Opens the moment on <paramref name="view"/>; <paramref name="still"/> keeps the title and drops the motion;
    /// <paramref name="steady"/> (reduced flashing) shows the whole amount and the title as they end, instead of
    /// a figure that changes every frame and a title whose strokes sweep the screen as it pops in.</summary>
    public static BigWin Open(Element view, Vector2 size, Vector2 centre, WinTier tier, long win, bool still, Action? done, bool steady = false)
    {
        var layer = Game.CreateDimLayer(view, size, "BigWin", 0.45f);
        // Taps pass through: the buttons beneath refuse them until the count-up ends anyway.
        layer.GetComponent<Image>()!.RaycastTarget = false;
        var moment = layer.AddComponent<BigWin>();
        moment.Tier = tier;
        moment._win = win;
        moment._still = still;
        moment._steady = steady;
        moment._done = done;
        moment._duration = DurationOf(tier);

        string title = tier switch
        {
            WinTier.Jackpot => Game.T["Table.Jackpot"],
            WinTier.Huge => Game.T["Table.HugeWin"],
            _ => Game.T["Table.BigWin"],
        };
        var titleText = Game.CreatePopupLabel(layer, "Title", Game.TITLE_FONT, title, tier == WinTier.Jackpot ? 104 : 96,
            Game.BIG_WIN_COLOR, new Vector2(620, 160), centre + new Vector2(0, 90), Game.SCREEN_TITLE_COLOR);
        titleText.Element.GetComponent<Outline>()!.EffectDistance = new Vector2(3, -3);
        moment._title = titleText.Element;
        moment._amount = Game.CreatePopupLabel(layer, "Amount", Game.BOLD_FONT, "0", 96, Color.White, new Vector2(600, 120),
            centre + new Vector2(0, -50), Game.LABEL_OUTLINE);
        moment._amount.Element.GetComponent<Outline>()!.EffectDistance = new Vector2(3, -3);
        moment.Show();
        return moment;
    }

    /// <summary>To the end: the whole amount at once and a short hold; a second skip closes it.</summary>
    public void Skip()
    {
        float hold = _duration - HOLD_AFTER_SKIP;
        if (_time >= hold) Close();
        else _time = hold;
        Show();
    }

    protected override void Update(in FrameTime time)
    {
        _time += time.DeltaTime;
        if (_time >= _duration)
        {
            Close();
            return;
        }
        Show();
    }

    private void Show()
    {
        float counted = Math.Clamp(_time / (_duration * COUNT_SHARE), 0, 1);
        // Fast at first and slowing into the final figure, as a counter that has to brake.
        float eased = 1 - (1 - counted) * (1 - counted) * (1 - counted);
        long value = counted >= 1 || _steady ? _win : (long)(_win * (double)eased);
        if (value != _shown && _amount is not null)
        {
            _shown = value;
            Span<char> shown = stackalloc char[32];
            value.TryFormat(shown, out int length, "N0", CultureInfo.InvariantCulture);
            _amount.SetContent(shown[..length]);
        }
        if (_title is null || _still || _steady) return;
        // Pops in past its size and settles, then breathes.
        float scale = _time < POP_TIME
            ? 0.4f + 0.75f * MathF.Sin(MathF.PI / 2 * _time / POP_TIME) - 0.15f * (_time / POP_TIME)
            : 1 + 0.04f * MathF.Sin(2 * MathF.PI * 1.2f * (_time - POP_TIME));
        _title.LocalScale = new Vector2(scale, scale);
    }

    private void Close()
    {
        if (Element.IsDestroyed) return;
        Element.Destroy();
        var done = _done;
        _done = null;
        done?.Invoke();
    }
}
