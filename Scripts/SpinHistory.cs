using System.Globalization;
using System.Text;

namespace Zandova.Scripts;

/// <summary>
/// The last settled spins, newest first, kept in one store entry: a spin is one short line of
/// "unix-seconds,lines,bet,stop1.stop2.stop3,win[,s]" (",s" marks a streak spin), and the lines are
/// joined by ";". Only the stops are kept of the reels: the window and each line's pay follow from the rules.
/// </summary>
public sealed class SpinHistory
{
    public const int CAPACITY = 100;
    public const string KEY = "LastSpins";

    // A ring: _count entries, the newest just before _next.
    private readonly SpinRecord[] _ring = new SpinRecord[CAPACITY];
    private int _count;
    private int _next;
    private readonly StringBuilder _text = new();

    public int Count => _count;

    /// <summary>The <paramref name="i"/>-th newest spin, 0 the last one.</summary>
    public SpinRecord this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            return _ring[(_next - 1 - i + 2 * CAPACITY) % CAPACITY];
        }
    }

    public void Add(SpinRecord spin)
    {
        _ring[_next] = spin;
        _next = (_next + 1) % CAPACITY;
        if (_count < CAPACITY) _count++;
    }

    public void Clear() => _count = _next = 0;

    /// <summary>The stored text, newest first.</summary>
    public string Encode()
    {
        var sb = _text.Clear();
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < _count; i++)
        {
            var s = this[i];
            if (i > 0) sb.Append(';');
            sb.Append(new DateTimeOffset(DateTime.SpecifyKind(s.Time, DateTimeKind.Utc)).ToUnixTimeSeconds().ToString(c)).Append(',')
                .Append(s.Lines.ToString(c)).Append(',').Append(s.Bet.ToString(c)).Append(',')
                .Append(s.Stop1.ToString(c)).Append('.').Append(s.Stop2.ToString(c)).Append('.').Append(s.Stop3.ToString(c)).Append(',')
                .Append(s.Win.ToString(c));
            if (s.Streak) sb.Append(",s");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored text; the spins that do not read back (a damaged or foreign entry) are left out,
    /// and only the newest <see cref="CAPACITY"/> are kept.
    /// </summary>
    public static SpinHistory Decode(string text)
    {
        var history = new SpinHistory();
        if (string.IsNullOrEmpty(text)) return history;
        var entries = text.Split(';');
        // Stored newest first; added oldest first so the ring ends on the newest.
        for (int i = Math.Min(entries.Length, CAPACITY) - 1; i >= 0; i--)
            if (TryParse(entries[i], out var spin)) history.Add(spin);
        return history;
    }

    private static bool TryParse(string entry, out SpinRecord spin)
    {
        spin = default;
        var f = entry.Split(',');
        if (f.Length is < 5 or > 6) return false;
        var c = CultureInfo.InvariantCulture;
        var stops = f[3].Split('.');
        if (stops.Length != 3) return false;
        Span<int> s = stackalloc int[3];
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(stops[i], NumberStyles.None, c, out s[i]) || s[i] >= Game.STRIP_LENGTH) return false;
        if (!long.TryParse(f[0], NumberStyles.None, c, out long seconds) || seconds > 253402300799) return false;
        if (!int.TryParse(f[1], NumberStyles.None, c, out int lines) || lines < 1 || lines > Game.PAYLINES) return false;
        if (!int.TryParse(f[2], NumberStyles.None, c, out int bet) || bet < 1) return false;
        if (!long.TryParse(f[4], NumberStyles.None, c, out long win)) return false;
        if (f.Length == 6 && f[5] != "s") return false;
        spin = new SpinRecord(DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime, lines, bet, s[0], s[1], s[2], win, f.Length == 6);
        return true;
    }
}
