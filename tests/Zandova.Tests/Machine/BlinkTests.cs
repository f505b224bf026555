/*
 * Checks how the Blink component fades a glow image, its Cover, over a button built on a headless
 * host. NewButton makes the fixture, StartBlink creates the Cover, and the tests then move game
 * time by exact steps and read the Cover's alpha. Pausing and holding the button both set
 * isPaused, while the wave goes on following game time underneath.
 */
using System.Numerics;
using Zandova.Engine;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Machine;

public class BlinkTests
{
    private const string GLOW = "Images/bt_free_fire";

    private static (Element Button, Blink Blink) NewButton(TestHost t)
    {
        var e = Game.CreateButton("Bet", "Images/bt_free", Vector2.Zero, null, "Images/bt_free_on", "");
        return (e, e.AddComponent<Blink>());
    }

    /// <summary>
    /// The position within the current second decides the alpha: 1.75 s is 0.75 into a cycle and
    /// half way down, so 0.5, while 3.5 s is at the peak.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(0.25, 0.5)]
    [InlineData(1.75, 0.5)]
    [InlineData(3.5, 1.0)]
    public void The_glow_follows_a_one_second_triangle_wave_on_game_time(double time, float alpha)
    {
        using var t = new TestHost();
        var (_, blink) = NewButton(t);
        blink.StartBlink(GLOW);
        Assert.Equal(0f, blink.Cover!.Color.A);
        t.Host.Step((float)time);
        Assert.Equal(alpha, blink.Cover.Color.A, 0.001f);
    }

    [Fact]
    public void The_glow_is_created_once_over_the_button()
    {
        using var t = new TestHost();
        var (button, blink) = NewButton(t);
        blink.StartBlink(GLOW);
        blink.StartBlink(GLOW);
        var glow = Assert.Single(button.Children);
        Assert.Equal(Vector2.Zero, glow.LocalPosition);
        Assert.Equal(GLOW, glow.GetComponent<Image>()!.Sprite?.Path);
        Assert.True(t.Host.IsReachable(button));
    }

    [Fact]
    public void Pause_and_resume_before_the_start_leave_nothing_to_show()
    {
        using var t = new TestHost();
        var (button, blink) = NewButton(t);
        blink.PauseBlink();
        // A pause before StartBlink is not remembered, so it cannot hide a glow that starts later.
        Assert.False(blink.isPaused);
        blink.ResumeBlick();
        t.Host.Run(40);
        Assert.Empty(button.Children);
        Assert.Null(blink.Cover);
    }

    [Fact]
    public void A_paused_glow_stays_hidden_until_resumed()
    {
        using var t = new TestHost();
        var (_, blink) = NewButton(t);
        blink.StartBlink(GLOW);
        t.Host.Step(0.5f);
        blink.PauseBlink();
        Assert.Equal(0f, blink.Cover!.Color.A);
        t.Host.Step(1.0f); // game time 1.5 s: the wave is at its top
        Assert.Equal(0f, blink.Cover.Color.A);
        blink.ResumeBlick();
        // A zero-length step runs the update without moving the clock, so the wave is still read
        // at 1.5 s.
        t.Host.Step(0);
        Assert.Equal(1f, blink.Cover.Color.A, 0.001f);
    }

    [Fact]
    public void Holding_the_button_hides_the_glow_and_a_release_lets_it_blink_even_after_a_pause()
    {
        using var t = new TestHost();
        var (button, blink) = NewButton(t);
        blink.StartBlink(GLOW);
        blink.PauseBlink();
        t.Host.Step(0.5f);

        t.Host.PointerDown(button.WorldPosition);
        t.Host.Step(0);
        Assert.True(blink.isPaused);
        t.Host.Step(1.0f);
        Assert.Equal(0f, blink.Cover!.Color.A);

        // The release clears isPaused whichever call set it. Game time stands at 0.5 + 1.0 = 1.5
        // s, so the glow returns at full alpha.
        t.Host.PointerUp(button.WorldPosition);
        t.Host.Step(0);
        Assert.False(blink.isPaused);
        Assert.Equal(1f, blink.Cover.Color.A, 0.001f);
    }
}
