using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// The keyboard and pad focus: a ring over one button of the topmost screen (every button a click could
// reach, so a popup's dim layer leaves only the popup's own), moved in reading order by Tab and Shift+Tab,
// the up and down arrows and the pad's up and down, and pressed by Enter or the pad's lower button. A
// pointer press hides it; when the screen under it changes it moves to the new screen's first button.
public partial class Game
{
    private static readonly Color FOCUS_COLOR = new(1, 0.9f, 0.15f, 1);
    private static readonly Color FOCUS_EDGE = new(0, 0, 0, 0.85f);
    private const float FOCUS_WIDTH = 5, FOCUS_EDGE_WIDTH = 3, FOCUS_GAP = 4;

    private Element? _focused;
    private bool _focusVisible;
    private Element? _focusRing;
    private readonly Element[] _focusEdges = new Element[8];
    private readonly List<Element> _focusTargets = [];
    private readonly List<Element> _focusRow = [];
    private readonly List<Element> _focusOrdered = [];

    /// <summary>The focused button while the ring shows, else null.</summary>
    public Element? Focused => _focusVisible && _focused is { IsDestroyed: false } ? _focused : null;

    /// <summary>Every button a click could reach now, in reading order: rows from the top, each left to right.
    /// The list is reused by the next call.</summary>
    public List<Element> FocusOrder()
    {
        _focusTargets.Clear();
        CollectButtons(Host.Scene, _focusTargets);
        _focusTargets.Sort(static (a, b) => b.WorldPosition.Y.CompareTo(a.WorldPosition.Y));
        // Buttons whose centres lie within half a button's height of the row's first make one row.
        var ordered = _focusOrdered;
        ordered.Clear();
        for (int i = 0; i < _focusTargets.Count;)
        {
            _focusRow.Clear();
            var first = _focusTargets[i];
            float y = first.WorldPosition.Y, tolerance = MathF.Max(8, Height(first) / 2);
            while (i < _focusTargets.Count && MathF.Abs(_focusTargets[i].WorldPosition.Y - y) <= tolerance) _focusRow.Add(_focusTargets[i++]);
            _focusRow.Sort(static (a, b) => a.WorldPosition.X.CompareTo(b.WorldPosition.X));
            ordered.AddRange(_focusRow);
        }
        return ordered;
    }

    private static float Height(Element e) => Host_Bounds(e).Height;

    private static RectF Host_Bounds(Element e) => Host.Bounds(e, e.WorldMatrix);

    private void CollectButtons(Element e, List<Element> into)
    {
        if (!e.ActiveSelf || e.IsDestroyed || e == _focusRing) return;
        if (e.GetComponent<Button>() is { Interactable: true, Enabled: true } && Host.IsReachable(e)) into.Add(e);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i], into);
    }

    /// <summary>The next (1) or previous (-1) button; the first press shows the ring on the first (or last) one.</summary>
    public void MoveFocus(int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            _focused = null;
            _focusVisible = false;
            return;
        }
        int at = _focusVisible && _focused is not null ? order.IndexOf(_focused) : -1;
        if (at < 0 && !_focusVisible && _focused is not null && order.IndexOf(_focused) is >= 0 and var was) at = was - direction;
        int next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((at + direction) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
    }

    /// <summary>Puts the ring on a button.</summary>
    public void SetFocus(Element button)
    {
        _focused = button;
        _focusVisible = true;
        OnFocusChanged(button);
        PlaceFocusRing();
    }

    /// <summary>Enter or the pad's lower button: presses the focused button while the ring shows.</summary>
    private bool PressFocus()
    {
        if (!_focusVisible || _focused is null || _focused.IsDestroyed || !Host.IsReachable(_focused)) return false;
        return Press(_focused);
    }

    /// <summary>Per frame, after input: the ring follows its button, hides after a pointer press, and moves to
    /// the first button of a screen that opened over it.</summary>
    private void UpdateFocus()
    {
        if (_focusVisible && Host.PointerDownFrame == Host.Time.Frame) _focusVisible = false;
        if (_focusVisible && (_focused is null || _focused.IsDestroyed || !Host.IsReachable(_focused)))
        {
            var order = FocusOrder();
            if (order.Count > 0) SetFocus(order[0]);
            else _focusVisible = false;
        }
        PlaceFocusRing();
    }

    private void PlaceFocusRing()
    {
        if (!_focusVisible || _focused is null)
        {
            if (_focusRing is { IsDestroyed: false }) _focusRing.ActiveSelf = false;
            return;
        }
        var overlay = Host.Overlay;
        if (_focusRing is null || _focusRing.IsDestroyed)
        {
            _focusRing = new Element("FocusRing") { Size = Vector2.Zero };
            _focusRing.SetParent(overlay);
            for (int i = 0; i < _focusEdges.Length; i++)
            {
                _focusEdges[i] = CreateImage(i < 4 ? "Edge" : "Ring", "", Vector2.One, i < 4 ? FOCUS_EDGE : FOCUS_COLOR, ImageType.Simple);
                _focusEdges[i].GetComponent<Image>()!.RaycastTarget = false;
                _focusEdges[i].SetParent(_focusRing);
            }
        }
        else if (_focusRing.Parent != overlay) _focusRing.SetParent(overlay);
        if (_focusRing.SiblingIndex != overlay.Children.Count - 1) _focusRing.SetAsLastSibling();
        _focusRing.ActiveSelf = true;
        var b = Host_Bounds(_focused);
        // The bright ring just outside the button, a dark line outside that, so it shows on any colour.
        Frame(0, b, FOCUS_GAP + FOCUS_WIDTH, FOCUS_EDGE_WIDTH);
        Frame(4, b, FOCUS_GAP, FOCUS_WIDTH);
    }

    private void Frame(int first, RectF b, float inset, float width)
    {
        float left = b.Left - inset - width, right = b.Right + inset + width, bottom = b.Bottom - inset - width, top = b.Top + inset + width;
        float w = right - left, h = top - bottom, cx = (left + right) / 2, cy = (bottom + top) / 2;
        Place(_focusEdges[first], new Vector2(cx, top - width / 2), new Vector2(w, width));
        Place(_focusEdges[first + 1], new Vector2(cx, bottom + width / 2), new Vector2(w, width));
        Place(_focusEdges[first + 2], new Vector2(left + width / 2, cy), new Vector2(width, h));
        Place(_focusEdges[first + 3], new Vector2(right - width / 2, cy), new Vector2(width, h));
    }

    private static void Place(Element e, Vector2 at, Vector2 size)
    {
        e.LocalPosition = at;
        e.Size = size;
    }
}
