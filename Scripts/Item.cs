using System.Globalization;
using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// One cell of a reel column: which strip stop it shows, and the win pulse (a lit copy of the
/// symbol fading in and out while the cell grows by up to 5 %).
/// </summary>
public class Item : Component
{
    private const string COVER_FORMAT = "Images/item_{0}_on";

    // The reel reads the strip index directly on every fixed step.
    internal int _index;
    internal int _type;
    private int _times = 1;
    private float _period = 0.5f;
    public float scale_base = 1f;
    public float timerEffect;
    public bool isRunningEffect;
    /// <summary>Reduced flashing: the lit copy shows steadily instead of pulsing.</summary>
    public bool calm;
    /// <summary>Reduced motion: the cell does not grow and shrink.</summary>
    public bool still;
    private Image? _cover;

    /// <summary>The lit overlay while a pulse runs.</summary>
    public Image? Cover => _cover;

    public void SetItem(int index, int type)
    {
        _index = index;
        _type = type;
    }

    public int GetIndex() => _index;

    public void RunEffect(int times)
    {
        if (isRunningEffect) StopEffect();
        _times = times;
        var overlay = Game.CreateImage("effect", string.Format(CultureInfo.InvariantCulture, COVER_FORMAT, _type),
            Vector2.Zero, ImageType.Sliced);
        overlay.SetParent(Element);
        _cover = overlay.GetComponent<Image>();
        scale_base = Element.LocalScale.X;
        timerEffect = 0;
        isRunningEffect = true;
    }

    public void StopEffect()
    {
        if (!isRunningEffect) return;
        _cover?.Element.Destroy();
        _cover = null;
        Element.LocalScale = Vector2.One;
        timerEffect = 0;
        isRunningEffect = false;
    }

    protected override void Update(in FrameTime time)
    {
        if (!isRunningEffect) return;
        if (timerEffect > _period * _times)
        {
            StopEffect();
            return;
        }
        timerEffect += time.DeltaTime;
        float x = timerEffect / (_period * 0.5f);
        float r = x - 2f * MathF.Floor(x / 2f);
        float p = 1f - MathF.Abs(r - 1f);
        // Calm, the win shows as a steady lit symbol for the same time; still, it does not grow.
        if (calm) p = 1f;
        float s = scale_base + (still || calm ? 0 : 0.05f * p);
        Element.LocalScale = new Vector2(s, s);
        if (_cover is not null) _cover.Color = new Color(1, 1, 1, 0.7f * p);
    }
}
