using System.Globalization;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>Class-level helpers: the text form of stored date-times, the notification-settings link, and sums that
/// stop at their type's limit.</summary>
public static class Utilities
{
    /// <summary>a + b, held at the 64-bit limits instead of wrapping round to the other sign.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static long AddSaturated(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow happened when both operands share a sign the sum lacks.
        return ((a ^ sum) & (b ^ sum)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : sum;
    }

    /// <summary>a + b, held at the 32-bit limits instead of wrapping round to the other sign.</summary>
    public static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The platform class whose static "currentActivity" is the running activity.</summary>
#pragma warning disable IDE1006 // the name the game has always given it
    public const string mainActivityClassName = "com.quillfen.zandova.MainActivity";
#pragma warning restore IDE1006

    // Stored date-times are UTC to the second in one fixed form, so a change of the device's
    // language never makes a saved timer unreadable.
    public const string DATE_TIME_FORMAT = "yyyy-MM-dd HH:mm:ss";

    private const DateTimeStyles UTC_STYLES = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    /// <summary>The stored text of a UTC moment.</summary>
    public static string DateTimeToText(DateTime utc) =>
        utc.ToUniversalTime().ToString(DATE_TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored UTC moment: the fixed form first, then the current culture's general form
    /// (the form older saves used). The result is UTC.
    /// </summary>
    public static bool TryParseDateTime(string text, out DateTime utc)
    {
        if (FixedDateTime.TryParse(text, DATE_TIME_FORMAT, out utc) || DateTime.TryParse(text, CultureInfo.CurrentCulture, UTC_STYLES, out utc))
        {
            utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }

    /// <summary>A stored UTC moment, or <paramref name="fallback"/> when the text does not hold one.</summary>
    public static DateTime ParseDateTime(string text, DateTime fallback) =>
        TryParseDateTime(text, out var utc) ? utc : fallback;

    public const string NOTIFICATION_SETTINGS_ACTION = "android.settings.APP_NOTIFICATION_SETTINGS";
    public const string EXTRA_APP_PACKAGE = "android.provider.extra.APP_PACKAGE";
    /// <summary>Start the screen in a new task.</summary>
    public const int FLAG_ACTIVITY_NEW_TASK = 0x10000000;

    /// <summary>
    /// Opens the system's notification settings for this app. A host without them, or any step that fails,
    /// is logged and left alone: the caller does not react.
    /// </summary>
    public static void OpenNotificationSettings()
    {
        var host = EngineContext.Current;
        if (host is null) return;
        try
        {
            var intents = host.Services.Intents;
            var packageName = intents.PackageName;
            var extras = new Dictionary<string, string> { [EXTRA_APP_PACKAGE] = packageName };
            intents.StartActivity(NOTIFICATION_SETTINGS_ACTION, FLAG_ACTIVITY_NEW_TASK, extras);
        }
        catch (Exception e)
        {
            host.Services.Log.Error("notification settings: " + e.Message);
        }
    }
}
