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
    // The ghost "888" digits drawn beneath; grown and shrunk together with the lit ones past their length.
    private Text? _ghost;
    private string _ghostText = "";
    private int _shownLength;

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

    public static string Format(long value) => Widgets.FormatAmount(value);

    /// <summary>
    /// Keeps the lit digits over <paramref name="ghost"/> for any value: past the ghost's length the ghost gets
    /// as many eights, and both labels, fitted to the same width with the same number of equal-width
    /// characters, shrink to the same size, as a cabinet with a wider display would have.
    /// </summary>
    public void SetGhost(Text ghost)
    {
        _ghost = ghost;
        _ghostText = ghost.Content;
        _shownLength = 0;
        Show();
    }

    private void Show()
    {
        if (_text is not { IsDestroyed: false } text) return;
        // Written into our buffer, so a count-up allocates nothing frame by frame.
        Span<char> shown = stackalloc char[32];
        _current.TryFormat(shown, out int length, "N0", CultureInfo.InvariantCulture);
        text.SetContent(shown[..length]);
        if (_ghost is { IsDestroyed: false } ghost && length != _shownLength)
        {
            _shownLength = length;
            ghost.Content = length <= _ghostText.Length ? _ghostText : Ghost(length);
        }
    }

    /// <summary>Eights in the thousands form, <paramref name="length"/> characters long (a leading comma never).</summary>
    internal static string Ghost(int length) => string.Create(length, length, (span, n) =>
    {
        for (int i = 0; i < n; i++) span[n - 1 - i] = i % 4 == 3 ? ',' : '8';
        if (span[0] == ',') span[0] = '8';
    });
}
