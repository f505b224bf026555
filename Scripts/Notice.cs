using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// A one-line message in the game's style: light text on a dark plate, never in the way of a tap. It goes
/// after its time, or with its parent when the time is zero.
/// </summary>
public sealed class Notice : Component
{
    private static readonly Color PLATE = new(0.08f, 0.01f, 0.16f, 0.88f);
    private float _left;
    private bool _timed;

    public string Content { get; private set; } = "";

    public static Notice Show(Element parent, string name, string text, Vector2 position, float seconds, float width = 560)
    {
        var plate = Game.CreateImage(name, "Images/number_bg", new Vector2(width, 52), PLATE, ImageType.Sliced);
        plate.GetComponent<Image>()!.RaycastTarget = false;
        plate.SetParent(parent);
        plate.LocalPosition = position;
        Game.CreatePopupLabel(plate, "Text", Game.BOLD_FONT, text, 26, Game.TITLE_COLOR, new Vector2(width - 30, 44), Vector2.Zero,
            Game.LABEL_OUTLINE);
        var notice = plate.AddComponent<Notice>();
        notice.Content = text;
        notice._left = seconds;
        notice._timed = seconds > 0;
        return notice;
    }

    protected override void Update(in FrameTime time)
    {
        if (!_timed) return;
        _left -= time.DeltaTime;
        if (_left <= 0) Element.Destroy();
    }
}
