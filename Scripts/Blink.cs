using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// The glow over the free-credits button: a triangle wave of one second on game time (four with reduced
/// flashing), hidden while paused or while the button is held.
/// </summary>
public class Blink : Component, IPointerDownHandler, IPointerUpHandler
{
    private Image? _cover;
    public bool isBlinking;
    public bool isPaused;
    /// <summary>Reduced flashing: one slow swell every four seconds instead of every second.</summary>
    public bool slow;

    public Image? Cover => _cover;

    public void StartBlink(string sprite)
    {
        if (isBlinking) return;
        var glow = Game.CreateImage("", sprite, Vector2.Zero, new Color(1, 1, 1, 0), ImageType.Simple);
        glow.SetParent(Element);
        glow.LocalPosition = Vector2.Zero;
        _cover = glow.GetComponent<Image>();
        isBlinking = true;
    }

    public void PauseBlink()
    {
        if (isPaused || !isBlinking) return;
        _cover!.Color = new Color(1, 1, 1, 0);
        isPaused = true;
    }

    // The name is the game's own, kept so every caller finds it.
    public void ResumeBlick() => isPaused = false;

    public void OnPointerDown(PointerEventData data) => PauseBlink();

    public void OnPointerUp(PointerEventData data) => isPaused = false;

    protected override void Update(in FrameTime time)
    {
        if (isPaused || !isBlinking) return;
        double wave = (2.0 * time.Time / (slow ? 4 : 1)) % 2.0;
        _cover!.Color = new Color(1, 1, 1, (float)(1.0 - Math.Abs(wave - 1.0)));
    }
}
