using System.Globalization;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// Shows an amount on its element's label in the "N0" thousands form and counts it up in visible
/// steps, one step every sixth frame, with a hook per step and one on reaching the target.
/// </summary>
public class Number : Component
{
    private const int FRAMES_PER_STEP = 6;

    private long _number;
    private long _current;
    public int timer;
    private Action? _callback;
    private Action? _audio;
    private Text? _text;

    /// <summary>The value shown.</summary>
    public long Current => _current;
    /// <summary>The value being counted to.</summary>
    public long Target => _number;

    protected override void Awake() => _text = Element.GetComponent<Text>();

    public void SetNumber(long number)
    {
        _current = _number = number;
        Show();
    }

    public void SetNumberWithAnimation(long number, Action? callback, Action? audio)
    {
        _number = number;
        if (_current < number)
        {
            Show();
            _callback = callback;
            _audio = audio;
            return;
        }
        _current = number;
        Show();
        callback?.Invoke();
        _callback = null;
        _audio = null;
    }

    protected override void Update(in FrameTime time)
    {
        timer = (timer + 1) % FRAMES_PER_STEP;
        if (timer != 0) return;
        long d = _number - _current;
        if (d <= 0) return;
        _current += Step(d);
        Show();
        _audio?.Invoke();
        if (_current == _number) _callback?.Invoke();
    }

    /// <summary>The count-up step for a remaining distance; never larger than the distance.</summary>
    public static long Step(long d) => d > 1000 ? 321 : d > 100 ? 31 : d >= 51 ? 3 : 1;

    // The separator is always "," whatever the machine's locale, as the ghost digits are drawn with it.
    public static string Format(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private void Show()
    {
        if (_text is { IsDestroyed: false } text) text.Content = Format(_current);
    }
}
