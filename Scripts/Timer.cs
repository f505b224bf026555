using System.Globalization;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// Counts down to a UTC moment on a label, refreshing only when the device clock enters a new second,
/// and calls back once when the moment has passed.
/// </summary>
public class Timer : Component
{
    private const long TICKS_PER_SECOND = 10_000_000;

    private DateTime _target;
    private Text? _text;
    private int _status;
    private long _ticks;
    private string _prefix = "";
    private string _format = "";
    private Action? _callback;

    /// <summary>0 never set, 1 counting, -1 expired.</summary>
    public int Status => _status;

    public void SetTimer(DateTime target, Text? text, Action? callback, string prefix, string format)
    {
        _target = target;
        _text = text;
        _callback = callback;
        _prefix = prefix;
        _format = format;
        long now = Host.Services.Clock.UtcTicks;
        long r = _target.Ticks - now;
        if (r <= 0)
        {
            _status = -1;
            _callback?.Invoke();
            return;
        }
        _ticks = now;
        _status = 1;
        Show(r);
    }

    public void Reset(DateTime target)
    {
        if (_status != 0) SetTimer(target, _text, _callback, _prefix, _format);
    }

    protected override void Update(in FrameTime time)
    {
        if (_status <= 0) return;
        long now = Host.Services.Clock.UtcTicks;
        if (_ticks / TICKS_PER_SECOND >= now / TICKS_PER_SECOND) return;
        _ticks = now;
        long r = _target.Ticks - _ticks;
        if (r <= 0)
        {
            if (LabelExists) _text!.Content = "";
            _status = -1;
            _callback?.Invoke();
            return;
        }
        Show(r);
    }

    private readonly char[] _buffer = new char[64];

    private bool LabelExists => _text is { IsDestroyed: false };

    private void Show(long remainingTicks)
    {
        if (!LabelExists) return;
        // Written into a buffer of ours: the countdown's second allocates nothing.
        var buffer = _buffer.AsSpan();
        if (_prefix.AsSpan().TryCopyTo(buffer)
            && new TimeSpan(remainingTicks).TryFormat(buffer[_prefix.Length..], out int written, _format, CultureInfo.InvariantCulture))
            _text!.SetContent(buffer[..(_prefix.Length + written)]);
        else
            _text!.Content = _prefix + new TimeSpan(remainingTicks).ToString(_format, CultureInfo.InvariantCulture);
    }
}
