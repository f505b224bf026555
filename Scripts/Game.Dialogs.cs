using System.Numerics;
using Zandova.Engine;

namespace Zandova.Scripts;

// Alerts, confirmations, the review prompt and the two store links.
public partial class Game
{
    public const string REVIEW_KEY = "isReview" + PROJECT_VERSION;

    private static readonly Vector2 POPUP_SIZE = new(540, 320);
    private static readonly Vector2 DIALOG_BUTTON_SIZE = new(220, 60);
    private static readonly Vector2 DIALOG_BUTTON_LABEL_SIZE = new(200, 60);

    /// <summary>An alert with one button; stays until the button is pressed.</summary>
    public void ShowAlert(Element view, string title, string body, string ok, Action? callback)
    {
        var (dim, popup) = CreateDialogFrame(view, title, body, 105);
        AddDialogButton(popup, "Button", "Images/bt_blue", new Vector2(0, -105), "ButtonLabel", ok, () =>
        {
            PlaySound(buttonSound, 0);
            callback?.Invoke();
            dim.Destroy();
        });
    }

    /// <summary>A confirmation: "OK" answers true, "Cancel" false; either closes it.</summary>
    public void ShowConfirm(string title, string body, string cancle, string ok, Action<bool>? callback, Element view)
    {
        var (dim, popup) = CreateDialogFrame(view, title, body, POPUP_SIZE.Y / 2 - 55);
        AddDialogButton(popup, "OK", "Images/bt_blue", new Vector2(120, -105), "OKLabel", ok, () =>
        {
            PlaySound(buttonSound, 0);
            callback?.Invoke(true);
            dim.Destroy();
        });
        AddDialogButton(popup, "Cancel", "Images/bt_gray", new Vector2(-120, -105), "CancelLabel", cancle, () =>
        {
            PlaySound(buttonSound, 0);
            callback?.Invoke(false);
            dim.Destroy();
        });
    }

    /// <summary>Asks for a store review when <paramref name="show"/> is set; the callers draw the chance.</summary>
    public void ShowReview(bool show)
    {
        if (!show || gameView is null) return;
        ShowConfirm(T["Review.Title"], T["Review.Body"], T["Review.Later"], T["Review.Now"], OnReviewAnswered, gameView);
    }

    // Either answer counts: the prompt is not asked again for this version.
    private void OnReviewAnswered(bool answer)
    {
        isReview = true;
        SecurityPlayerPrefs.SetString(REVIEW_KEY, "True");
        OnReview();
    }

    /// <summary>Opens the game's page in the store; whether it opened changes nothing.</summary>
    public void OnReview()
    {
        PlaySound(buttonSound, 0);
        Host.Services.Device.OpenUrl(REVIEW_URL);
    }

    /// <summary>Opens the developer's list of games in the store.</summary>
    public void OnCompany()
    {
        PlaySound(buttonSound, 0);
        Host.Services.Device.OpenUrl(DEVELOPER_URL);
    }

    /// <summary>The dim layer over the whole window (it swallows taps) and the popup with its title and body.</summary>
    private (Element Dim, Element Popup) CreateDialogFrame(Element view, string title, string body, float titleY)
    {
        var dim = CreateDimLayer(view);
        var popup = CreatePopupPanel(dim, POPUP_SIZE);

        AddDialogLabel(popup, "Title", BOLD_FONT, title, 42, TITLE_COLOR, new Vector2(500, 100), new Vector2(0, titleY));
        AddDialogLabel(popup, "Body", COMMON_FONT, body, 30, Color.White, new Vector2(500, 200), new Vector2(0, 10));
        return (dim, popup);
    }

    private static void AddDialogButton(Element popup, string name, string sprite, Vector2 position,
        string labelName, string label, Action onPress)
    {
        var button = CreateButton(name, sprite, DIALOG_BUTTON_SIZE, onPress, "", "");
        button.SetParent(popup);
        button.LocalPosition = position;
        AddDialogLabel(button, labelName, BOLD_FONT, label, 30, Color.White, DIALOG_BUTTON_LABEL_SIZE, Vector2.Zero);
    }

    private static void AddDialogLabel(Element parent, string name, string font, string content, int size, Color color,
        Vector2 rect, Vector2 position)
    {
        var label = CreateLabel(name, font, content, size, color, rect, TextAnchor.MiddleCenter, 1);
        label.AddComponent(new Outline { EffectColor = LABEL_OUTLINE });
        label.SetParent(parent);
        label.LocalPosition = position;
    }
}
