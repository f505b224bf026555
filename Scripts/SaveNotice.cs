using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// A small strip over the game while saving fails ("Progress can't be saved: ..." with the reason), gone
/// once a save succeeds again. It never takes a tap, so play goes on beneath it.
/// </summary>
public class SaveNotice : Component
{
    private static readonly Vector2 SIZE = new(460, 44);
    private static readonly Color PANEL_COLOR = new(0, 0, 0, 0.65f);
    private static readonly Color TEXT_COLOR = new(1, 0.85f, 0.4f, 1);

    private Element? _panel;
    private Text? _label;
    private string? _shown;

    /// <summary>The notice under <paramref name="view"/> at <paramref name="position"/>, hidden until a save fails.</summary>
    public static SaveNotice Create(Element view, Vector2 position)
    {
        // The holder stays active so the check runs every frame; the panel beneath it shows and hides.
        var holder = new Element("SaveNotice") { Size = Vector2.Zero };
        holder.SetParent(view);
        holder.LocalPosition = position;
        var panel = Game.CreateImage("SaveNoticePanel", "", SIZE, PANEL_COLOR, ImageType.Sliced);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        panel.SetParent(holder);
        panel.LocalPosition = Vector2.Zero;
        var (label, text) = Game.CreateLabelText("SaveNoticeText", Game.COMMON_FONT, "", 22, TEXT_COLOR,
            SIZE - new Vector2(20, 8), TextAnchor.MiddleCenter, 1);
        label.SetParent(panel);
        label.LocalPosition = Vector2.Zero;
        var notice = holder.AddComponent<SaveNotice>();
        notice._panel = panel;
        notice._label = text;
        panel.ActiveSelf = false;
        return notice;
    }

    /// <summary>The text shown now, or null while saves succeed.</summary>
    public string? Shown => _shown is null ? null : Game.T.Format("Save.Problem", _shown);

    protected override void Update(in FrameTime time) => Refresh();

    /// <summary>Follows the store's answer; only a change touches the tree.</summary>
    internal void Refresh()
    {
        var problem = Host.Services.Preferences.SaveProblem;
        if (ReferenceEquals(problem, _shown) || problem == _shown) return;
        _shown = problem;
        if (_label is not null && problem is not null) _label.Content = Game.T.Format("Save.Problem", problem);
        if (_panel is not null) _panel.ActiveSelf = problem is not null;
    }
}
