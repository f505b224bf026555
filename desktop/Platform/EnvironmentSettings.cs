/*
 * Lists the environment variables as static fields, each of which registers itself through Add
 * while the class initialises. The order of the fields in the source is therefore the order of All
 * and of the rows MarkdownTable builds. Entries hold wording only: nothing here reads a variable,
 * checks a value or applies a default, so a change of behaviour in the reading code needs its text
 * changed here too.
 */
namespace Zandova.Desktop.Platform;

/// <summary>
/// Every environment variable the game reads, in the order the README's table lists them; the README is
/// tested against this list. A new variable is one entry here, read through <see cref="SettingsReader"/>.
/// </summary>
public static class EnvironmentSettings
{
    /// <summary>
    /// Has to stay above the Setting fields. Static initialisers run from top to bottom, so an Add
    /// that ran before this one would find a null list and the whole class would fail to
    /// initialise.
    /// </summary>
    private static readonly List<Setting> ALL_SETTINGS = new();
    /// <summary>
    /// The same list under a read-only type, not a copy.
    /// </summary>
    public static IReadOnlyList<Setting> All => ALL_SETTINGS;

    /// <summary>
    /// Registers the setting and returns it, so one line gives both the field and its table row.
    /// The default and meaning go into a Markdown table as they are: a pipe or a line break in them
    /// would split the row. The expected text is kept in the Setting but stays out of the table.
    /// </summary>
    private static Setting Add(string name, string @default, string meaning, string expected)
    {
        var setting = new Setting(name, @default, meaning, expected);
        ALL_SETTINGS.Add(setting);
        return setting;
    }

    /// <summary>
    /// The backticks belong to the text, since the table prints defaults without adding any.
    /// </summary>
    public static readonly Setting DATA_DIR = Add("ZANDOVA_DATA_DIR", "`$XDG_DATA_HOME/zandova`",
        "where saved data lives, when `--data-dir` is not given", "a folder");
    public static readonly Setting LANG = Add("ZANDOVA_LANG", "the desktop's language",
        "the game's language when `--lang` is not given; a code that is none of the game's stops the run", "a language of the game");
    public static readonly Setting ADS = Add("ZANDOVA_ADS", "on",
        "`off`: no consent form and no ads", "on or off");
    public static readonly Setting ADS_FILL_BANNER = Add("ZANDOVA_ADS_FILL_BANNER", "1",
        "fill rate of banner requests", "a rate from 0 to 1");
    public static readonly Setting ADS_FILL_INTERSTITIAL = Add("ZANDOVA_ADS_FILL_INTERSTITIAL", "1",
        "fill rate of the ads between screens", "a rate from 0 to 1");
    public static readonly Setting ADS_FILL_REWARDED = Add("ZANDOVA_ADS_FILL_REWARDED", "1",
        "fill rate of rewarded videos", "a rate from 0 to 1");
    public static readonly Setting ADS_FILL_VIDEO = Add("ZANDOVA_ADS_FILL_VIDEO", "1",
        "fill rate of the second network's videos", "a rate from 0 to 1");
    public static readonly Setting ADS_LATENCY_MS = Add("ZANDOVA_ADS_LATENCY_MS", "700",
        "how long each load, the consent update and start-up take to answer", "0 to 60000 milliseconds");
    /// <summary>
    /// Names can be combined: `load,consent` makes every load and the consent update fail, while
    /// shows and start-up are left alone.
    /// </summary>
    public static readonly Setting ADS_FAIL = Add("ZANDOVA_ADS_FAIL", "none",
        "failures to play out: `load` (every load fails), `show` (every show fails), `consent` (the consent update fails), `init` (the networks fail to start)",
        "a comma-separated list of load, show, consent, init");
    public static readonly Setting ADS_CLOSE_AFTER = Add("ZANDOVA_ADS_CLOSE_AFTER", "5",
        "seconds before a full-window ad can be closed", "0 to 30 seconds");
    public static readonly Setting ADS_DEBUG_KEY = Add("ZANDOVA_ADS_DEBUG_KEY", "off",
        "`on`: F9 asks for an ad between screens, as closing a popup does", "on or off");
    /// <summary>
    /// A plain number counts seconds and colons make a time span: `3700` is 1 hour, 1 minute and 40
    /// seconds, `01:05:00` is 3900 seconds and `1.00:00:00` is a full day. A minus sign moves the
    /// clock back.
    /// </summary>
    public static readonly Setting CLOCK_OFFSET = Add("ZANDOVA_CLOCK_OFFSET", "0",
        "moves the game's clock (and the reminders): seconds (`3700`, `-60`) or a time span (`01:05:00`, `1.00:00:00`)",
        "seconds or a time span such as 01:05:00 within ten years");
    public static readonly Setting GAMES_SIGN_IN = Add("ZANDOVA_GAMES_SIGN_IN", "success",
        "how the start-up sign-in to the game services ends: `success`, `cancelled` or `error`", "success, cancelled or error");
    public static readonly Setting REALITY_CHECK = Add("ZANDOVA_REALITY_CHECK", "the player's setting",
        "the reality check's interval in seconds, for trying it out", "1 to 86400 seconds");
    public static readonly Setting SPEECH = Add("ZANDOVA_SPEECH", "off",
        "`1`: the game speaks for this run, whatever the SPEECH setting; `0` leaves it to the setting", "0 or 1");
    /// <summary>
    /// The `{0}` marks where the ID from the market link goes, so a replacement address needs it as
    /// well.
    /// </summary>
    public static readonly Setting STORE_DETAILS_URL = Add("ZANDOVA_STORE_DETAILS_URL", "`https://play.google.com/store/apps/details?id={0}`",
        "the web page a `market://details?id=ID` link opens", "a web address with {0}");
    public static readonly Setting STORE_SEARCH_URL = Add("ZANDOVA_STORE_SEARCH_URL", "`https://play.google.com/store/search?q={0}`",
        "the web page a `market://search?q=QUERY` link opens", "a web address with {0}");
    public static readonly Setting CROSS_URL = Add("ZANDOVA_CROSS_URL", "none (nothing is requested)",
        "where the cross-promotion is asked for, up to and including `?title=quillfen.zandova`", "a web address");
    public static readonly Setting HTTP_CONNECT_TIMEOUT = Add("ZANDOVA_HTTP_CONNECT_TIMEOUT", "5",
        "seconds a web request may take to connect", "more than 0 and less than 86400 seconds");
    public static readonly Setting HTTP_TIMEOUT = Add("ZANDOVA_HTTP_TIMEOUT", "15",
        "seconds a whole web request may take", "more than 0 and less than 86400 seconds");
    /// <summary>
    /// 16384 bytes are 16 KiB.
    /// </summary>
    public static readonly Setting HTTP_MAX_TEXT_BYTES = Add("ZANDOVA_HTTP_MAX_TEXT_BYTES", "16384",
        "the largest text answer", "a whole number of bytes above 0");
    /// <summary>
    /// 8388608 bytes are 8 MiB, counted on the download as it arrives, whereas HTTP_MAX_PIXELS
    /// limits the picture's dimensions.
    /// </summary>
    public static readonly Setting HTTP_MAX_IMAGE_BYTES = Add("ZANDOVA_HTTP_MAX_IMAGE_BYTES", "8388608",
        "the largest picture download", "a whole number of bytes above 0");
    /// <summary>
    /// 16777216 pixels are a picture of 4096 by 4096. The byte limit can't stand in for this one,
    /// because a small compressed file can unfold into a huge picture.
    /// </summary>
    public static readonly Setting HTTP_MAX_PIXELS = Add("ZANDOVA_HTTP_MAX_PIXELS", "16777216",
        "the largest picture, in pixels", "a whole number of pixels above 0");
    public static readonly Setting PREFS_KEY_PHRASE = Add("ZANDOVA_PREFS_KEY_PHRASE", "built in",
        "derives the store's keys: 33 lower-case letters and digits; a bad value stops the game", "33 lower-case letters and digits");
    public static readonly Setting PREFS_CIPHER_PHRASE = Add("ZANDOVA_PREFS_CIPHER_PHRASE", "built in",
        "derives the store's keys: 33 lower-case letters and digits, not the key phrase; a bad value stops the game", "33 lower-case letters and digits");
    /// <summary>
    /// 16 hex digits make 8 bytes.
    /// </summary>
    public static readonly Setting PREFS_SALT = Add("ZANDOVA_PREFS_SALT", "built in",
        "derives the store's keys: 16 hex digits; a bad value stops the game", "16 hex digits");
    public static readonly Setting STARTUP_TRACE = Add("ZANDOVA_STARTUP_TRACE", "off",
        "`1`: each step of start-up on standard error with its time", "0 or 1");
    public static readonly Setting PRESENT_WHOLE = Add("ZANDOVA_PRESENT_WHOLE", "off",
        "`1`: the window gets the whole picture every frame", "0 or 1");

    /// <summary>The README's table of the settings, one row per variable.</summary>
    public static string MarkdownTable()
    {
        // Line ends are written as \n rather than with AppendLine, so the text is the same on
        // every system and can be compared with the README.
        var b = new System.Text.StringBuilder();
        b.Append("| Variable | Default | Meaning |\n|---|---|---|\n");
        // Only the name gets its backticks here. The `{0}` in the store addresses comes out
        // unchanged, because inserted values are not read as format strings again.
        foreach (var s in ALL_SETTINGS) b.Append($"| `{s.Name}` | {s.Default} | {s.Meaning} |\n");
        return b.ToString();
    }
}
