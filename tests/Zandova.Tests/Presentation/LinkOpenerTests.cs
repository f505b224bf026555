/*
 * Checks how LinkOpener turns store and web links into addresses and hands them to the system's
 * opener. The launch step is replaced by a delegate, so no process starts: _started records the
 * launches and _log the refusals. xUnit creates a new instance for each case, so both lists begin
 * empty.
 */
using System.ComponentModel;
using System.Diagnostics;
using Zandova.Desktop.Platform;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Presentation;

public class LinkOpenerTests
{
    private readonly ListLog _log = new();
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// A null template leaves the choice to LinkOpener's default.
    /// </summary>
    private LinkOpener Opener(string? details = null, string? search = null) => new(_log, details, search, _started.Add);

    /// <summary>
    /// The third link shows that the search text is escaped once: a%26b stays a%26b instead of
    /// becoming a%2526b, and the extra parameter c is dropped.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.quillfen.zandova", "https://play.google.com/store/apps/details?id=com.quillfen.zandova")]
    [InlineData("market://search?q=pub:Quillfen Interactive", "https://play.google.com/store/search?q=pub%3AQuillfen%20Interactive")]
    [InlineData("market://search?q=a%26b&c=1", "https://play.google.com/store/search?q=a%26b")]
    [InlineData("https://example.com/promo?x=1", "https://example.com/promo?x=1")]
    [InlineData("http://example.com/", "http://example.com/")]
    public void Web_and_store_links_open_as_one_argument_without_a_shell(string link, string opened)
    {
        Assert.True(Opener().Open(link));
        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        // The whole address must be a single argument, so nothing in it can be split into further
        // ones.
        Assert.Equal([opened], info.ArgumentList);
        Assert.Contains(info.FileName, new[] { "xdg-open", "open", "explorer.exe" });
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Store_templates_come_from_the_settings()
    {
        var opener = Opener("https://store.example/app/{0}", "https://store.example/find?term={0}&x=1");
        Assert.Equal("https://store.example/app/com.quillfen.zandova", opener.Translate("market://details?id=com.quillfen.zandova"));
        Assert.Equal("https://store.example/find?term=pub%3AQuillfen%20Interactive&x=1", opener.Translate("market://search?q=pub:Quillfen Interactive"));
    }

    /// <summary>
    /// The first template fails on its scheme, the second on its missing {0}; either costs one log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("ftp://store.example/{0}")]
    [InlineData("https://store.example/app")]
    public void A_template_that_is_not_a_web_address_with_a_placeholder_falls_back_to_the_default(string template)
    {
        var opener = Opener(details: template);
        Assert.Equal(LinkOpener.DEFAULT_DETAILS_URL, opener.DetailsTemplate);
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// Besides foreign schemes this covers store links with an unknown page, a missing id or an
    /// empty id, and text that a program could read as an option.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://dev?id=123")]
    [InlineData("market://details?name=x")]
    [InlineData("market://details?id=")]
    [InlineData("--help")]
    [InlineData("")]
    public void Anything_else_is_refused_with_one_log_line(string link)
    {
        Assert.False(Opener().Open(link));
        Assert.Empty(_started);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_and_reported_as_not_opened()
    {
        // Win32Exception is what Process.Start throws when a program cannot be started; Open has
        // to turn it into false.
        var opener = new LinkOpener(_log, launch: _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Single(_log.Lines);
    }
}
