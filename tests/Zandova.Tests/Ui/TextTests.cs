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

    [Theory]
    // 80 x 50 holds 8 characters a line at 20 (2 lines of 23): at 16, 10 a line in 2 lines of 18.4.
    [InlineData(Text.DefaultShrinkFloor, 16, false, new[] { "one two", "three four" })]
    // A floor of 1 keeps the size and cuts off the line that does not fit.
    [InlineData(1f, 20, true, new[] { "one two", "three" })]
    // The floor is 0.9 of 20: 18 is as small as it gets, and "three four" still takes two lines.
    [InlineData(0.9f, 18, true, new[] { "one two", "three" })]
    public void A_label_without_best_fit_shrinks_to_fit_down_to_its_floor(float floor, int size, bool overflows, string[] lines)
    {
        using var t = new TestHost();
        var (_, text) = Game.CreateLabelText("", "", "one two three four", 20, Color.White, false, TextAnchor.UpperLeft, 1);
        text.Element.Size = new Vector2(80, 50);
        text.ShrinkFloor = floor;
        Assert.Equal(size, text.FittedSize);
        Assert.Equal(overflows, text.Overflows);
        Assert.Equal(lines, text.Runs.Select(r => r.Text));
        Assert.Equal(-40f, text.Runs[0].X);
        Assert.Equal(25f, text.Runs[0].Y);
    }

    [Theory]
    // Room for the larger size: 25 = 1.25 x 20, "ABCD" 50 wide.
    [InlineData("ABCD", 100, 1.25f, 25, 50)]
    // 9 characters at 25 are 112.5 wide: back down to 22, 99 wide.
    [InlineData("ABCDEFGHI", 100, 1.25f, 22, 99)]
    [InlineData("ABCDEFGHI", 100, 1f, 20, 90)]
    public void The_host_text_scale_enlarges_every_label_as_far_as_its_box_allows(string content, float width, float scale, int size, float textWidth)
    {
        using var t = new TestHost();
        var (_, text) = Game.CreateLabelText("", "", content, 20, Color.White, false, TextAnchor.MiddleCenter, 1);
        text.Element.Size = new Vector2(width, 60);
        _ = text.Runs;
        t.Host.TextScale = scale;
        Assert.Equal(size, text.FittedSize);
        Assert.False(text.Overflows);
        // Centred: the laid-out text sits evenly about the element's centre, one line high.
        var bounds = text.TextBounds;
        Assert.Equal(textWidth, bounds.Width, 3);
        Assert.Equal(0f, bounds.Left + bounds.Right, 3);
        Assert.Equal(size * 1.15f, bounds.Height, 3);
        Assert.Equal(0f, bounds.Top + bounds.Bottom, 3);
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
