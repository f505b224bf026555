/*
 * Fades a picture in and out over its element: RunEffect adds it as a child and zeroes the timer,
 * Update sets its alpha each frame, and StopEffect, which Update calls once time runs out, removes
 * it.
 */
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>A flash overlay: a picture over the element that fades in and out, then goes away.</summary>
public class Effect : Component
{
    public float timer;
    public float duration = 2;
    public int times = 1;
    public bool isRunningEffect;
    private Image? _cover;

    public void RunEffect(string file)
    {
        var cover = Game.CreateImage("", file, Vector2.Zero, Color.White, ImageType.Simple);
        cover.SetParent(Element);
        _cover = cover.GetComponent<Image>();
        timer = 0;
        isRunningEffect = true;
    }

    protected override void Update(in FrameTime time)
    {
        if (!isRunningEffect) return;
        if (timer > duration * times)
        {
            StopEffect();
            return;
        }
        timer += time.DeltaTime;
        // Counted in seconds, not as a share: with duration 2, timer 0.5 gives 0.5 and 1 gives 1,
        // but duration 1 would peak at 0.5.
        float alpha = Math.Clamp(duration / 2 - MathF.Abs(timer - duration / 2), 0.1f, 1f);
        if (_cover is not null) _cover.Color = new Color(1, 1, 1, alpha);
    }

    public void StopEffect()
    {
        Element.SetAsLastSibling();
        Element.DetachChildren();
        // Skipped when no effect has run.
        if (_cover is { IsDestroyed: false }) _cover.Element.DestroyImmediate();
        _cover = null;
        timer = 0;
        isRunningEffect = false;
    }
}
