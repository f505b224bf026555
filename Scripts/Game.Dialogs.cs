using Zandova.Engine;

namespace Zandova.Scripts;

public partial class Game
{
    // Placeholders until the dialogs land.
    public void ShowAlert(Element view, string title, string body, string ok, Action? callback) { }
    public void ShowConfirm(string title, string body, string cancle, string ok, Action<bool>? callback, Element view) { }
    public void ShowReview(bool show) { }
    public void OnReview() { }
    public void OnCompany() { }
}
