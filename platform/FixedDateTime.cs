namespace Zandova.Platform;

/// <summary>
/// Date-times stored in a fixed numeric form such as "yyyy-MM-dd HH:mm:ss", read back digit by digit. The
/// framework's exact parse does the same, but opens the culture's collation (a few MB of tables) first.
/// </summary>
public static class FixedDateTime
{
    /// <summary>
    /// Reads <paramref name="text"/> written in <paramref name="form"/>: yyyy, MM, dd, HH, mm and ss stand for
    /// exactly that many ASCII digits, any other character for itself. False unless the whole text matches
    /// and names a real moment; the kind is unspecified.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, string form, out DateTime value)
    {
        value = default;
        if (text.Length != form.Length) return false;
        int year = 1, month = 1, day = 1, hour = 0, minute = 0, second = 0;
        for (int i = 0; i < form.Length;)
        {
            char f = form[i];
            if (f is not ('y' or 'M' or 'd' or 'H' or 'm' or 's'))
            {
                if (text[i] != f) return false;
                i++;
                continue;
            }
            int v = 0, end = i;
            while (end < form.Length && form[end] == f)
            {
                if (!char.IsAsciiDigit(text[end])) return false;
                v = v * 10 + (text[end] - '0');
                end++;
            }
            switch (f)
            {
                case 'y': year = v; break;
                case 'M': month = v; break;
                case 'd': day = v; break;
                case 'H': hour = v; break;
                case 'm': minute = v; break;
                default: second = v; break;
            }
            i = end;
        }
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59) return false;
        value = new DateTime(year, month, day, hour, minute, second);
        return true;
    }
}
