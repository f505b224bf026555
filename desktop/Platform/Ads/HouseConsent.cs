using System.Numerics;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Desktop.Platform.Ads;

/// <summary>
/// The house network's consent side. Its form asks once, in the window over everything; the answer is
/// kept across launches and can be changed from the privacy-options form. Ads may be requested only with
/// consent, unless the debug geography places the player where no consent is needed.
/// </summary>
public sealed class HouseConsent : IConsent
{
    private static readonly Vector2 PANEL = new(600, 700);

    private readonly HouseAdNetwork _network;
    private Texts Texts => _network.Texts;
    private readonly ConsentStore _store;
    private bool _updated;
    private bool _required;
    private bool _failed;
    private Element? _form;

    internal HouseConsent(HouseAdNetwork network, ConsentStore store)
    {
        _network = network;
        _store = store;
    }

    public ConsentAnswer Answer => _store.Answer;

    /// <summary>The form showing now, if any.</summary>
    public Element? Form => _form is { IsDestroyed: false } ? _form : null;

    /// <summary>
    /// Whether this launch's consent question is behind the player: answered, not asked of them, or not to be
    /// asked at all (ads off, the update failed). Other first-launch prompts wait for it.
    /// </summary>
    public bool IsSettled => !_network.Settings.Enabled || _failed || (_updated && (!_required || Answer != ConsentAnswer.Unknown));

    public void Update(ConsentRequestParameters request, Action<FormError?> done)
    {
        _network.Later(() =>
        {
            if (_network.Settings.Fails(AdFailures.Consent))
            {
                _failed = true;
                done(new FormError(2, "The consent information could not be updated."));
                return;
            }
            _updated = true;
            _required = _network.Settings.Enabled && request.ConsentDebugSettings?.DebugGeography != DebugGeography.NotEea;
            done(null);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done)
    {
        if (!_updated)
        {
            _network.Later(() => done(new FormError(5, "Consent information has not been updated.")));
            return;
        }
        if (!_required || Answer != ConsentAnswer.Unknown)
        {
            _network.Soon(() => done(null));
            return;
        }
        if (Form is not null)
        {
            _network.Later(() => done(new FormError(7, "A consent form is already showing.")));
            return;
        }
        ShowForm(Texts["Consent.FormTitle"], Texts.Format("Consent.Body", _network.App.Title), closable: false, done);
    }

    public bool CanRequestAds() => _updated && _network.Settings.Enabled && (!_required || Answer == ConsentAnswer.Consented);

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !_updated ? PrivacyOptionsRequirementStatus.Unknown
        : _required && Answer != ConsentAnswer.Unknown ? PrivacyOptionsRequirementStatus.Required
        : PrivacyOptionsRequirementStatus.NotRequired;

    public void ShowPrivacyOptionsForm(Action<FormError?> done)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            _network.Later(() => done(new FormError(6, "Privacy options are not required.")));
            return;
        }
        if (Form is not null)
        {
            _network.Later(() => done(new FormError(7, "A consent form is already showing.")));
            return;
        }
        var now = Texts[Answer == ConsentAnswer.Consented ? "Consent.Given" : "Consent.NotGiven"];
        ShowForm(Texts["Consent.OptionsTitle"], Texts.Format("Consent.Body", _network.App.Title) + "\n\n" + now + " " + Texts["Consent.NextStart"],
            closable: true, done);
    }

    /// <summary>The form over everything: the text and the two answers, and for the privacy options a close that keeps the answer.</summary>
    private void ShowForm(string title, string body, bool closable, Action<FormError?> done)
    {
        var host = EngineContext.Host;
        var dim = Popups.CreateDimLayer(host.Overlay, host.CanvasSize, "ConsentForm", 0.7f);
        var panel = Popups.CreatePopupPanel(dim, PANEL, Vector2.Zero);
        AdScreen.AddLabel(panel, "Title", Palette.BOLD_FONT, title, 40, new Color(1, 1, 0.5f, 1), new Vector2(520, 60), new Vector2(0, 290));
        var text = Widgets.CreateLabel("Body", Palette.COMMON_FONT, body, 26, Color.White, new Vector2(520, 460), TextAnchor.UpperLeft, 1.1f);
        text.SetParent(panel);
        text.LocalPosition = new Vector2(0, 25);
        _form = dim;
        Logger.Log($"ads: {title} form shown");

        void Answered(ConsentAnswer answer)
        {
            dim.Destroy();
            _form = null;
            _store.Save(answer);
            Logger.Log($"ads: consent answer {answer}");
            done(null);
        }
        AdScreen.AddButton(panel, "Consent", "Images/bt_blue", Texts["Consent.Consent"], new Vector2(130, -280), () => Answered(ConsentAnswer.Consented));
        AdScreen.AddButton(panel, "DoNotConsent", "Images/bt_gray", Texts["Consent.DoNotConsent"], new Vector2(-130, -280), () => Answered(ConsentAnswer.Refused));
        if (closable)
        {
            var close = Widgets.CreateButton("Close", "Images/bt_close", new Vector2(60, 60), () =>
            {
                dim.Destroy();
                _form = null;
                done(null);
            }, "", "");
            close.SetParent(panel);
            close.LocalPosition = new Vector2(PANEL.X / 2 - 30, PANEL.Y / 2 - 30);
        }
    }
}
