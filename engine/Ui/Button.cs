namespace Zandova.Engine;

public enum Transition { None, ColorTint, SpriteSwap }

public readonly record struct SpriteState(Sprite? Pressed = null, Sprite? Disabled = null,
    Sprite? Highlighted = null, Sprite? Selected = null);

/// <summary>
/// Click on release over the same button. Feedback by colour tint (default) or sprite swap on its target image;
/// a button that is not interactable shows its disabled state and ignores presses.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public static readonly Color NormalTint = Color.White;
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private readonly List<Action> _onClick = new(1);
    private bool _interactable = true;
    private bool _pressed;

    public Image? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public SpriteState SpriteState { get; set; }
    public bool IsPressed => _pressed;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pressed = false; Refresh(); }
    }

    public void AddListener(Action action) => _onClick.Add(action);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the click listeners as a real click would.</summary>
    public void Click()
    {
        if (!_interactable || IsDestroyed) return;
        for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!_interactable) return;
        _pressed = true;
        Refresh();
    }

    public void OnPointerUp(PointerEventData data)
    {
        _pressed = false;
        Refresh();
    }

    public void OnPointerClick(PointerEventData data) => Click();

    protected internal override void Awake() => Refresh();

    /// <summary>Applies the current state to the target image.</summary>
    public void Refresh()
    {
        var image = TargetGraphic;
        if (image is null) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                image.OverrideSprite = null;
                image.Tint = !_interactable ? DisabledTint : _pressed ? PressedTint : NormalTint;
                break;
            case Transition.SpriteSwap:
                image.Tint = Color.White;
                image.OverrideSprite = !_interactable ? SpriteState.Disabled : _pressed ? SpriteState.Pressed : null;
                break;
            default:
                image.Tint = Color.White;
                image.OverrideSprite = null;
                break;
        }
    }
}
