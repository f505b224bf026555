using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>One coin of a shower: falls from just above the window, spinning, and removes itself below it.</summary>
public class Coin : Component
{
    // Built once so a shower does not format a path per coin.
    private static readonly string[] SPRITES = ["Images/coin_1", "Images/coin_2", "Images/coin_3"];

    private float _height;
    private float _speed;
    private float _rotation;
    private Image? _image;

    public Image? CoinImage => _image;

    public void Drop(Element view, float height, float width)
    {
        var random = Host.Services.Random;
        _height = height;
        _speed = random.Range(700f, 1400f);
        _rotation = random.Range(360f, 1080f);
        // Last child of the view, so it falls in front of everything already there.
        Element.SetParent(view);
        Element.LocalPosition = new Vector2(random.Range(-width / 2, width / 2), height + 50);
        float scale = random.Range(1f, 1.5f);
        Element.LocalScale = new Vector2(scale, scale);
    }

    protected override void Start()
    {
        _image = Element.AddComponent<Image>();
        _image.Sprite = Host.Resources.LoadSprite(SPRITES[Host.Services.Random.Range(1, 4) - 1]);
        _image.SetNativeSize();
        _image.RaycastTarget = false;
    }

    protected override void Update(in FrameTime time)
    {
        float dt = time.DeltaTime;
        var position = Element.LocalPosition;
        position.Y -= _speed * dt;
        Element.LocalPosition = position;
        Element.Rotation += _rotation * dt;
        if (position.Y < -_height) Element.Destroy();
    }
}
