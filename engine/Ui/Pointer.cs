using System.Numerics;

namespace Zandova.Engine;

public sealed class PointerEventData
{
    /// <summary>Pointer position in design units, screen centre origin, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>The element that received the press.</summary>
    public Element? PressTarget { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
