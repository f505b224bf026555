using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Ui;

// Headless metrics: a character is half its size wide, a line 1.15 sizes high.
public class BestFitTests
{
    [Theory]
    // Fits at the maximum.
    [InlineData("8", 45, 40, 100, 45)]
    // 10 characters in 100 x 20: 5s <= 100 and 1.15s <= 20, so 17.
    [InlineData("ABCDEFGHIJ", 45, 100, 20, 17)]
    // Never below 10 points, even when nothing fits.
    [InlineData("a text far too long to fit anywhere in this box", 45, 20, 5, 10)]
    // No size given: the maximum is 40.
    [InlineData("A", 0, 200, 100, 40)]
    public void Best_fit_takes_the_largest_size_between_10_and_the_maximum_that_fits(string content, int fontSize,
        float width, float height, int expected)
    {
        using var t = new TestHost();
        var (_, text) = Game.CreateLabelText("", "", content, fontSize, Color.White, new Vector2(width, height), TextAnchor.MiddleCenter, 1);
        Assert.Equal(expected, text.FittedSize);
    }

    [Fact]
    public void Without_best_fit_the_text_keeps_its_size_and_cuts_off_lines_that_do_not_fit()
    {
        using var t = new TestHost();
        var (_, text) = Game.CreateLabelText("", "", "one two three four", 20, Color.White, false, TextAnchor.UpperLeft, 1);
        text.Element.Size = new Vector2(80, 50); // 8 characters a line, 2 lines of 23
        Assert.Equal(20, text.FittedSize);
        Assert.Equal(["one two", "three"], text.Runs.Select(r => r.Text));
        Assert.Equal(-40f, text.Runs[0].X);
        Assert.Equal(25f, text.Runs[0].Y);
    }

    [Fact]
    public void A_changed_text_is_laid_out_again()
    {
        using var t = new TestHost();
        var (_, text) = Game.CreateLabelText("", "", "1", 40, Color.White, new Vector2(100, 50), TextAnchor.MiddleRight, 1);
        int before = text.LayoutVersion;
        _ = text.Runs;
        int laidOut = text.LayoutVersion;
        _ = text.Runs;
        Assert.Equal(laidOut, text.LayoutVersion);
        text.Content = "1,234,567";
        Assert.Equal("1,234,567", text.Runs[0].Text);
        Assert.True(text.LayoutVersion > laidOut && laidOut > before);
    }
}

public class RichTextTests
{
    private static readonly Color RED = new(1, 0, 0, 1);
    private static readonly Color HALF_GREEN = new(0, 1, 0, 128 / 255f);

    private static (string Text, List<RichStyle> Styles) Parse(string source)
    {
        var chars = new List<char>();
        var styles = new List<RichStyle>();
        RichText.Parse(source, true, chars, styles);
        return (new string(chars.ToArray()), styles);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<size=30>big</size> small", "big small")]
    [InlineData("<color=#ff0000ff>red</color>", "red")]
    [InlineData("<size=30>a<color=#00ff0080>b</color>c</size>", "abc")]
    // Unknown tags, tags without a partner and malformed ones are text.
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("<color=#ff0000ff>open", "<color=#ff0000ff>open")]
    [InlineData("close</size>", "close</size>")]
    [InlineData("<size=10>a</color>", "<size=10>a</color>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<size=>x</size>", "<size=>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    public void Visible_text(string source, string expected) => Assert.Equal(expected, Parse(source).Text);

    [Fact]
    public void Nested_tags_style_the_characters_inside_them()
    {
        var (text, styles) = Parse("<size=30>a<color=#00ff0080>b<size=12>c</size></color>d</size>e");
        Assert.Equal("abcde", text);
        Assert.Equal(new RichStyle(30, null), styles[0]);
        Assert.Equal(new RichStyle(30, HALF_GREEN), styles[1]);
        Assert.Equal(new RichStyle(12, HALF_GREEN), styles[2]);
        Assert.Equal(new RichStyle(30, null), styles[3]);
        Assert.Equal(default, styles[4]);
    }

    [Fact]
    public void Rich_text_off_shows_the_markup()
    {
        var chars = new List<char>();
        RichText.Parse("<size=30>a</size>", false, chars, new List<RichStyle>());
        Assert.Equal("<size=30>a</size>", new string(chars.ToArray()));
    }

    [Fact]
    public void Styled_stretches_become_runs_with_their_size_and_colour()
    {
        using var t = new TestHost();
        var (_, text) = Game.CreateLabelText("", "", "ab<color=#ff0000ff>cd</color><size=30>ef</size>", 20, Color.White,
            false, TextAnchor.UpperLeft, 1);
        text.Element.Size = new Vector2(400, 100);
        var runs = text.Runs;
        Assert.Equal(["ab", "cd", "ef"], runs.Select(r => r.Text));
        Assert.Equal([20f, 20f, 30f], runs.Select(r => r.Size));
        Assert.Equal([null, RED, null], runs.Select(r => r.Color));
        // One line, as tall as its tallest run; runs follow each other.
        Assert.All(runs, r => Assert.Equal(30 * 1.15f, r.LineHeight, 3));
        Assert.Equal(runs[0].X + 20, runs[1].X);
    }
}
