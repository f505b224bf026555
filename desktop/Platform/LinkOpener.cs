using System.Diagnostics;
using Zandova.Platform;

namespace Zandova.Desktop.Platform;

/// <summary>
/// Opens links in the user's browser. Web links go to the desktop's opener as a single argument, never
/// through a shell; the game's "market://" store links become the store's web pages through two address
/// templates; anything else is refused.
/// </summary>
public sealed class LinkOpener
{
    public const string DEFAULT_DETAILS_URL = "https://play.google.com/store/apps/details?id={0}";
    public const string DEFAULT_SEARCH_URL = "https://play.google.com/store/search?q={0}";

    private const string MARKET_DETAILS = "market://details?";
    private const string MARKET_SEARCH = "market://search?";

    private readonly ILog _log;
    private readonly Action<ProcessStartInfo> _launch;

    /// <param name="launch">Starts the opener; tests pass a recorder so no browser opens.</param>
    public LinkOpener(ILog log, string? detailsTemplate = null, string? searchTemplate = null,
        Action<ProcessStartInfo>? launch = null)
    {
        _log = log;
        var reader = new SettingsReader(name => name == EnvironmentSettings.STORE_DETAILS_URL.Name ? detailsTemplate
            : name == EnvironmentSettings.STORE_SEARCH_URL.Name ? searchTemplate : null, log);
        DetailsTemplate = reader.Read(EnvironmentSettings.STORE_DETAILS_URL, DEFAULT_DETAILS_URL, TryTemplate);
        SearchTemplate = reader.Read(EnvironmentSettings.STORE_SEARCH_URL, DEFAULT_SEARCH_URL, TryTemplate);
        _launch = launch ?? StartProcess;
    }

    /// <summary>The opener with the store templates taken from the environment, where set.</summary>
    public static LinkOpener From(SettingsReader reader, ILog log) =>
        new(log, reader.Text(EnvironmentSettings.STORE_DETAILS_URL), reader.Text(EnvironmentSettings.STORE_SEARCH_URL));

    public string DetailsTemplate { get; }
    public string SearchTemplate { get; }

    /// <summary>Hands the link to the desktop's opener. False when refused or when the opener could not start.</summary>
    public bool Open(string url)
    {
        var address = Translate(url);
        if (address is null)
        {
            _log.Info($"link not opened, not a web or store link: {SchemeOf(url)}");
            return false;
        }
        try
        {
            _launch(StartInfo(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS()));
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"link not opened: {e.Message}");
            return false;
        }
    }

    /// <summary>The web address to open for <paramref name="url"/>, or null when it is refused.</summary>
    public string? Translate(string url)
    {
        if (url.StartsWith(MARKET_DETAILS, StringComparison.OrdinalIgnoreCase))
            return FromTemplate(DetailsTemplate, QueryValue(url, MARKET_DETAILS.Length, "id"));
        if (url.StartsWith(MARKET_SEARCH, StringComparison.OrdinalIgnoreCase))
            return FromTemplate(SearchTemplate, QueryValue(url, MARKET_SEARCH.Length, "q"));
        return WebAddress(url);
    }

    /// <summary>The opener's command: one program, the address as its one argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(string address, bool windows, bool mac)
    {
        // "start" is a built-in of cmd and would need a shell; explorer opens a link the same way.
        var info = new ProcessStartInfo(windows ? "explorer.exe" : mac ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    private static void StartProcess(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    // A template must be a web address with one {0} for the value; anything else falls back to the default.
    private static bool TryTemplate(string template, out string value)
    {
        value = template;
        return template.Contains("{0}", StringComparison.Ordinal) && WebAddress(template.Replace("{0}", "x", StringComparison.Ordinal)) is not null;
    }

    private static string? FromTemplate(string template, string? value)
    {
        if (string.IsNullOrEmpty(value) || !template.Contains("{0}", StringComparison.Ordinal)) return null;
        return WebAddress(template.Replace("{0}", Uri.EscapeDataString(value), StringComparison.Ordinal));
    }

    /// <summary>The value of <paramref name="name"/> in the query that starts at <paramref name="start"/>, decoded.</summary>
    private static string? QueryValue(string url, int start, string name)
    {
        var query = url.AsSpan(start);
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        foreach (var range in query.Split('&'))
        {
            var pair = query[range];
            int eq = pair.IndexOf('=');
            if (eq < 0 || !pair[..eq].Equals(name, StringComparison.Ordinal)) continue;
            return Uri.UnescapeDataString(pair[(eq + 1)..].ToString().Replace('+', ' '));
        }
        return null;
    }

    private static string? WebAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    private static string SchemeOf(string url)
    {
        int colon = url.IndexOf(':');
        return colon > 0 && colon <= 32 ? url[..colon] : "(no scheme)";
    }
}
