using System.Globalization;
using System.Numerics;
using Zandova.Engine;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Engine;

/// <summary>Scripted frames of a small screen: which rectangles each change damages, and which commands redraw them.</summary>
public class DamageTests
{
    private sealed class Screen : IDisposable
    {
        public readonly TestHost T = new();
        public readonly DamageTracker Damage = new();
        public readonly Element Background, Button, Glow, Label, Window, Reel, Ghost;

        public Screen()
        {
            Background = Add("background", T.Host.Scene, new(0, 0), new(400, 400));
            Button = Add("button", T.Host.Scene, new(100, -100), new(60, 40));
            Glow = Add("glow", T.Host.Scene, new(100, -100), new(60, 40), new Color(1, 1, 1, 0.5f));
            Label = new Element(T.Host, "label") { LocalPosition = new(-100, 150), Size = new(120, 30) };
            Label.SetParent(T.Host.Scene);
            Label.AddComponent(new Text { Content = "CREDITS" });
            Window = new Element(T.Host, "window") { LocalPosition = new(-100, -100), Size = new(100, 100) };
            Window.SetParent(T.Host.Scene);
            Window.AddComponent(new Mask());
            Reel = Add("reel", Window, new(0, 0), new(80, 200));
            Ghost = Add("ghost", T.Host.Scene, new(0, 0), new(50, 50), Color.Clear);
            Frame(); // the first frame is whole; the cases start from a settled one
        }

        public Element Add(string name, Element parent, Vector2 at, Vector2 size, Color? color = null)
        {
            var e = new Element(T.Host, name) { LocalPosition = at, Size = size };
            e.SetParent(parent);
            e.AddComponent(new Image { Color = color ?? Color.White });
            return e;
        }

        public void Frame()
        {
            T.Host.Step(HeadlessHost.DefaultFrame);
            Damage.Compare(T.Host.DrawList);
        }

        /// <summary>The elements whose commands the renderer issues for this damage, in draw order.</summary>
        public string Redrawn()
        {
            var names = new List<string>();
            var items = T.Host.DrawList.Items;
            for (int i = 0; i < items.Length; i++)
                foreach (var r in Damage.Rects)
                    if (DamageTracker.Reaches(Damage.BoundsOf(i), r) && !names.Contains(items[i].Element.Name))
                        names.Add(items[i].Element.Name);
            return string.Join(' ', names);
        }

        public void Dispose() => T.Dispose();
    }

    private static void Change(Screen s, string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "glow fades": s.Glow.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.7f); break;
            case "button moves a little": s.Button.LocalPosition = new(105, -100); break;
            case "button moves far": s.Button.LocalPosition = new(-150, 50); break;
            case "reel scrolls in its window": s.Reel.DrawOffset = new(0, 10); break;
            case "label text changes": s.Label.GetComponent<Text>()!.Content = "WINNER"; break;
            case "invisible ghost moves": s.Ghost.LocalPosition = new(30, 30); break;
            case "glow hidden": s.Glow.ActiveSelf = false; break;
            case "badge added": s.Add("badge", s.T.Host.Scene, new(0, 180), new(20, 20)); break;
            case "badge over the button": s.Add("badge", s.T.Host.Scene, new(110, -95), new(20, 20)); break;
            case "button drawn last": s.Button.SetAsLastSibling(); break;
            case "glow sprite swapped": s.Glow.GetComponent<Image>()!.Sprite = new Sprite("lit", 120, 80); break;
            case "window shrinks": s.Window.Size = new(100, 60); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [InlineData("nothing", "", "")]
    [InlineData("glow fades", "70,-120,130,-80", "background button glow")]
    // Where it was and where it is, joined when they overlap, apart when they do not.
    [InlineData("button moves a little", "70,-120,135,-80", "background button glow")]
    [InlineData("button moves far", "70,-120,130,-80 -180,30,-120,70", "background button glow")]
    // Only what the mask lets show.
    [InlineData("reel scrolls in its window", "-140,-150,-60,-50", "background reel")]
    // The label's rectangle and half its size around, where glyphs may reach.
    [InlineData("label text changes", "-167,128,-33,172", "background label")]
    [InlineData("invisible ghost moves", "", "")]
    [InlineData("glow hidden", "70,-120,130,-80", "background button")]
    [InlineData("badge added", "-10,170,10,190", "background badge")]
    // Out of its old place in the list and into a new one, drawn over the glow now.
    [InlineData("button drawn last", "70,-120,130,-80", "background glow button")]
    [InlineData("glow sprite swapped", "70,-120,130,-80", "background button glow")]
    [InlineData("window shrinks", "-140,-150,-60,-50", "background reel")]
    public void A_frame_damages_where_its_changes_were_and_are(string change, string rects, string redrawn)
    {
        using var s = new Screen();
        Change(s, change);
        s.Frame();
        Assert.False(s.Damage.Whole);
        Assert.Equal(rects, Format(s.Damage.Rects));
        Assert.Equal(redrawn, s.Redrawn());
    }

    [Fact]
    public void The_first_frame_and_an_invalidated_one_are_whole_and_a_calm_one_after_is_empty()
    {
        using var s = new Screen();
        var fresh = new DamageTracker();
        fresh.Compare(s.T.Host.DrawList);
        Assert.True(fresh.Whole);
        s.Damage.Invalidate();
        s.Frame();
        Assert.True(s.Damage.Whole);
        s.Frame();
        Assert.False(s.Damage.Whole);
        Assert.Empty(s.Damage.Rects.ToArray());
    }

    [Fact]
    public void Many_scattered_changes_join_into_a_few_rectangles_that_cover_them_all()
    {
        using var s = new Screen();
        var dots = new List<Element>();
        for (int i = 0; i < 9; i++) dots.Add(s.Add("dot" + i, s.T.Host.Scene, new(-180 + 45 * i, 190 - 45 * i), new(4, 4)));
        s.Frame();
        foreach (var d in dots) d.GetComponent<Image>()!.Color = new Color(1, 0, 0, 1);
        s.Frame();
        var rects = s.Damage.Rects.ToArray();
        Assert.InRange(rects.Length, 2, DamageTracker.MAX_RECTS);
        foreach (var d in dots)
        {
            var p = d.WorldPosition;
            Assert.Contains(rects, r => r.Left <= p.X - 2 && r.Right >= p.X + 2 && r.Bottom <= p.Y - 2 && r.Top >= p.Y + 2);
        }
        for (int a = 0; a < rects.Length; a++)
            for (int b = a + 1; b < rects.Length; b++)
                Assert.False(DamageTracker.Reaches(rects[a], rects[b]), "damaged rectangles overlap, so their pixels would be drawn twice");
    }

    // The pictures the list starts with (background, button, glow; the label's text ends them), the run the
    // renderer keeps in a texture: how many still look as they did, and whether the run held steady.
    [Theory]
    [InlineData("nothing", 3, 3, true)]
    [InlineData("glow fades", 3, 2, false)]
    [InlineData("button moves a little", 3, 1, false)]
    [InlineData("glow sprite swapped", 3, 2, false)]
    // After the run: the run is untouched.
    [InlineData("label text changes", 3, 3, true)]
    [InlineData("badge added", 3, 3, true)]
    // Shorter: what is left looks the same, but the run is not the one kept.
    [InlineData("glow hidden", 2, 2, false)]
    public void The_leading_pictures_are_steady_until_one_of_them_changes(string change, int run, int same, bool steady)
    {
        using var s = new Screen();
        var prefix = new SteadyRun();
        int Lead()
        {
            var items = s.T.Host.DrawList.Items;
            int n = 0;
            while (n < items.Length && items[n].Kind == DrawKind.Image) n++;
            return n;
        }
        prefix.Compare(s.T.Host.DrawList.Items, Lead());
        s.Frame();
        Assert.Equal(3, prefix.Compare(s.T.Host.DrawList.Items, Lead()));
        Assert.Equal(1, prefix.Steady);
        Change(s, change);
        s.Frame();
        int lead = Lead();
        Assert.Equal(run, lead);
        Assert.Equal(same, prefix.Compare(s.T.Host.DrawList.Items, lead));
        Assert.Equal(steady ? 2 : 0, prefix.Steady);
    }

    // The button as a card (the renderer keeps such a one as a picture): it and what reaches its rectangle
    // after it (the glow) make up the pixels there. Changes elsewhere, or under it, leave the run steady.
    [Theory]
    [InlineData("nothing", 2, 2, true)]
    [InlineData("label text changes", 2, 2, true)]
    [InlineData("reel scrolls in its window", 2, 2, true)]
    [InlineData("badge added", 2, 2, true)]
    [InlineData("glow fades", 2, 1, false)]
    [InlineData("button moves a little", 2, 0, false)]
    [InlineData("badge over the button", 3, 2, false)]
    [InlineData("glow hidden", 1, 1, false)]
    // Drawn last, the glow is under it now.
    [InlineData("button drawn last", 1, 1, false)]
    public void What_is_drawn_over_a_card_is_steady_until_something_there_changes(string change, int run, int same, bool steady)
    {
        using var s = new Screen();
        var over = new SteadyRun();
        int Compare(out int count)
        {
            var items = s.T.Host.DrawList.Items;
            int card = 0;
            while (!ReferenceEquals(items[card].Element, s.Button)) card++;
            var area = DamageTracker.BoundsOf(in items[card]);
            count = 0;
            for (int i = card; i < items.Length; i++)
                if (DamageTracker.Reaches(DamageTracker.BoundsOf(in items[i]), area)) count++;
            return over.Compare(items, card, area);
        }
        Compare(out _);
        s.Frame();
        Assert.Equal(2, Compare(out _));
        Assert.Equal(1, over.Steady);
        Change(s, change);
        s.Frame();
        Assert.Equal(same, Compare(out int count));
        Assert.Equal(run, count);
        Assert.Equal(steady ? 2 : 0, over.Steady);
    }

    private static string Format(ReadOnlySpan<RectF> rects)
    {
        var parts = new List<string>();
        foreach (var r in rects)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Left:0.##},{r.Bottom:0.##},{r.Right:0.##},{r.Top:0.##}"));
        return string.Join(' ', parts);
    }
}
