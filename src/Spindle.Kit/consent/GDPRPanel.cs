using Spindle.Engine;

namespace Spindle.Kit.Consent;

/// <summary>
/// The data-protection dialog: the consent texts, one switch for adverts and one for analytics, the
/// partners' privacy-policy lines and a confirm button. Hands both answers back once and hides itself.
/// </summary>
public sealed class GDPRPanel : Behaviour
{
    public Toggle? _toggleAnalytics;
    public Toggle? _toggleAds;
    public Text? _textMain;
    public Text? _textAnalytics;
    public Text? _textAds;
    public InputField? _textLinks;
    public RectTransform? _rectTransformParent;
    public GdprLinkButton? _buttonClickableTextTemplate;
    private static bool _isShowingNow;
    private Action<bool, bool>? _onConsent;

    static GDPRPanel() => AppRunState.RegisterReset(static () => _isShowingNow = false);

    /// <summary>A consent panel is up, waiting for its answer.</summary>
    public static bool isShowingNow => _isShowingNow;

    public void ShowPanel(Action<bool, bool> onConsent)
    {
        _onConsent = onConsent;
        _isShowingNow = true;
        SceneObject.SetActive(true);
        SetText(_textMain, "main_text");
        SetText(_textAnalytics, "analytics_text");
        SetText(_textAds, "ads_text");
        if (GDPRConsent.GetString("links_to_partners") is not { } links || _rectTransformParent is null || _buttonClickableTextTemplate is null)
        {
            return;
        }

        foreach (var piece in links.Split('\n'))
        {
            var line = Objects.Instantiate(_buttonClickableTextTemplate.SceneObject, _rectTransformParent.SceneObject.Transform);
            var button = line.GetComponent<GdprLinkButton>()!;
            button.t = line.GetComponent<Text>();
            if (button.t is not null)
            {
                button.t.Value = piece;
            }

            line.SetActive(true);
        }
    }

    public void Accept()
    {
        var handler = _onConsent;
        _isShowingNow = false;
        handler?.Invoke(_toggleAds?.IsOn ?? false, _toggleAnalytics?.IsOn ?? false);
        SceneObject.SetActive(false);
    }

    private static void SetText(Text? label, string name)
    {
        if (label is not null && GDPRConsent.GetString(name) is { } text)
        {
            label.Value = text;
        }
    }
}
