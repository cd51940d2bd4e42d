using Spindle.Engine;
using Spindle.Kit.Analytics;

namespace Spindle.Kit.Consent;

/// <summary>
/// The data-protection dialog: the consent texts, one switch for adverts and one for analytics, the
/// partners' privacy-policy lines and a confirm button. Hands both answers back once and hides itself.
/// Its "Delete my data" button asks the kit server to erase this install's rows and shows the answer.
/// </summary>
public sealed class GDPRPanel : Behaviour
{
    public const string TEXT_DELETING = "Deleting your data…";

    public Toggle? _toggleAnalytics;
    public Toggle? _toggleAds;
    public Text? _textMain;
    public Text? _textAnalytics;
    public Text? _textAds;
    public InputField? _textLinks;
    public RectTransform? _rectTransformParent;
    public GdprLinkButton? _buttonClickableTextTemplate;
    public Button? _buttonDeleteData;
    public Text? _textDeleteData;
    private static bool _isShowingNow;
    private Action<bool, bool>? _onConsent;
    private bool _isLinksShown;
    private bool _isLeavable;

    static GDPRPanel() => AppRunState.RegisterReset(static () => _isShowingNow = false);

    /// <summary>A consent panel is up, waiting for its answer.</summary>
    public static bool isShowingNow => _isShowingNow;

    public void ShowPanel(Action<bool, bool> onConsent) => ShowPanel(onConsent, isLeavable: false);

    /// <summary>
    /// Shows the page. A leavable one (opened again by the player) closes on the back key (Escape) with the
    /// answers in force unchanged; the first one waits for an answer.
    /// </summary>
    public void ShowPanel(Action<bool, bool> onConsent, bool isLeavable)
    {
        _onConsent = onConsent;
        _isLeavable = isLeavable;
        _isShowingNow = true;
        SceneObject.SetActive(true);
        if (_buttonDeleteData is null || _buttonDeleteData.Interactable)
        {
            ShowDeleteAnswer("");
        }

        SetText(_textMain, "main_text");
        SetText(_textAnalytics, "analytics_text");
        SetText(_textAds, "ads_text");
        // Shown again from the menu: the lines of the first showing are still there.
        if (_isLinksShown || GDPRConsent.GetString("links_to_partners") is not { } links || _rectTransformParent is null || _buttonClickableTextTemplate is null)
        {
            return;
        }

        _isLinksShown = true;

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

    /// <summary>Puts the switches at answers already given; a null leaves that switch as it stands.</summary>
    public void SetAnswers(bool? isAds, bool? isAnalytics)
    {
        if (isAds is { } ads && _toggleAds is not null)
        {
            _toggleAds.IsOn = ads;
        }

        if (isAnalytics is { } analytics && _toggleAnalytics is not null)
        {
            _toggleAnalytics.IsOn = analytics;
        }
    }

    public void Accept()
    {
        var handler = _onConsent;
        _isShowingNow = false;
        handler?.Invoke(_toggleAds?.IsOn ?? false, _toggleAnalytics?.IsOn ?? false);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_isShowingNow && _isLeavable && Input.GetKeyDown(KeyCode.Escape))
        {
            // Left without an answer: nothing is stored or announced, and the switches are set again at the next showing.
            _isShowingNow = false;
            _onConsent = null;
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Bound to the "Delete my data" button: sends the erasure and shows its answer beside the button.</summary>
    public void DeleteData()
    {
        if (KitDataErasure.instance is not { } erasure || erasure.isErasing)
        {
            return;
        }

        if (_buttonDeleteData is not null)
        {
            _buttonDeleteData.Interactable = false;
        }

        ShowDeleteAnswer(TEXT_DELETING);
        erasure.Erase(OnDeleteAnswer);
    }

    // Done or not, the button may be pressed again: a failure says to try again later.
    private void OnDeleteAnswer(bool isErased, string text)
    {
        if (_buttonDeleteData.IsAlive())
        {
            _buttonDeleteData.Interactable = true;
        }

        ShowDeleteAnswer(text);
    }

    private void ShowDeleteAnswer(string text)
    {
        if (_textDeleteData.IsAlive())
        {
            _textDeleteData.Value = text;
        }
    }

    private static void SetText(Text? label, string name)
    {
        if (label is not null && GDPRConsent.GetString(name) is { } text)
        {
            label.Value = text;
        }
    }
}
