/*
 * Checks the pulse that an Item plays on its cell: RunEffect adds a child named "effect" with the
 * lit sprite, and frame updates then scale the cell and fade that child until the pulse ends or
 * StopEffect is called. NewCell builds a lone cell, and the tests count frames from the RunEffect
 * call.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class ItemTests
{
    /// <summary>
    /// The type picks the sprites: type 3 makes the pulse use "Images/item_3_on".
    /// </summary>
    private static Item NewCell(TestHost t, int type = 2)
    {
        var cell = new Element(t.Host, "cell");
        var item = cell.AddComponent<Item>();
        item.SetItem(8, type);
        cell.AddComponent<Image>();
        return item;
    }

    /// <summary>
    /// A destroyed overlay can remain among the children until the frame ends, so it has to be
    /// filtered out when counting in the middle of a frame.
    /// </summary>
    private static List<Element> LiveOverlays(Item item) =>
        item.Element.Children.Where(c => !c.IsDestroyed && c.Name == "effect").ToList();

    [Fact]
    public void A_pulse_lights_the_symbol_grows_the_cell_and_ends_by_itself()
    {
        using var t = new TestHost();
        var item = NewCell(t, type: 3);
        t.Host.Step(HeadlessHost.DefaultFrame);
        item.RunEffect(1);

        var overlay = Assert.Single(LiveOverlays(item));
        var cover = overlay.GetComponent<Image>()!;
        Assert.Equal("Images/item_3_on", cover.Sprite?.Path);
        Assert.Equal(Vector2.Zero, overlay.LocalPosition);
        Assert.Equal(Color.White, cover.Color);

        // A quarter of a second in: the top of the triangle wave.
        t.Host.Run(15);
        Assert.Equal(1.05f, item.Element.LocalScale.X, 0.001f);
        Assert.Equal(1.05f, item.Element.LocalScale.Y, 0.001f);
        Assert.Equal(0.7f, cover.Color.A, 0.001f);

        // Frame 29 is at about 0.483 s, where the alpha has dropped to roughly 0.05; three more
        // frames pass the end at 0.5 s.
        t.Host.Run(14);
        Assert.True(item.isRunningEffect);
        Assert.InRange(cover.Color.A, 0f, 0.1f);
        t.Host.Run(3);
        Assert.False(item.isRunningEffect);
        Assert.Equal(Vector2.One, item.Element.LocalScale);
        Assert.Empty(LiveOverlays(item));
        Assert.Null(item.Cover);
    }

    [Fact]
    public void A_second_pulse_replaces_the_first()
    {
        using var t = new TestHost();
        var item = NewCell(t);
        t.Host.Step(HeadlessHost.DefaultFrame);
        item.RunEffect(1);
        t.Host.Run(10);
        item.RunEffect(1);
        Assert.Equal(0, item.timerEffect);
        Assert.Single(LiveOverlays(item));
        // After a full frame the replaced overlay is really gone, so the unfiltered child list can
        // be checked.
        t.Host.Step(HeadlessHost.DefaultFrame);
        Assert.Single(item.Element.Children);
    }

    [Fact]
    public void Stopping_restores_the_cell_and_does_nothing_when_idle()
    {
        using var t = new TestHost();
        var item = NewCell(t);
        // A scale of 2 would be lost if stopping an idle cell reset it to 1.
        item.Element.LocalScale = new Vector2(2, 2);
        item.StopEffect();
        Assert.Equal(new Vector2(2, 2), item.Element.LocalScale);

        item.Element.LocalScale = Vector2.One;
        t.Host.Step(HeadlessHost.DefaultFrame);
        item.RunEffect(1);
        t.Host.Run(5);
        item.StopEffect();
        Assert.Equal(Vector2.One, item.Element.LocalScale);
        Assert.Empty(LiveOverlays(item));
        Assert.Equal(0, item.timerEffect);
    }
}
