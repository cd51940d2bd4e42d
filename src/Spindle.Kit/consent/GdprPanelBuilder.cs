/*
 * Builds the consent panel's object tree in code and hands its parts to a GDPRPanel component.
 * Build creates the canvas and a full-size page, then adds the controls through Label, Switch or
 * the engine's create calls, with Place turning top-left pixel coordinates into anchored ones.
 * Once the controls exist it adds the panel component, fills its fields and connects the two
 * buttons. The result is returned inactive, and showing it is left to other code.
 */
using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.Consent;

/// <summary>
/// The standard layout of the consent panel on a 540 × 960 reference screen, in the game's look (a deep
/// navy page, white type, the runner's pink for what is on): texts, the two switches, the "Delete my data"
/// button with its answer beside it, the partners' lines and the confirm button. Built inactive under the
/// consent store's object.
/// </summary>
public static class GdprPanelBuilder
{
    public const int SORTING_ORDER = 30000;
    public const string DEFAULT_MAIN_TEXT = "We care about your privacy.";

    /// <summary>Centres of the controls in reference pixels, origin top-left.</summary>
    public static Vector2 AdsToggleCentre { get; } = new(50f, 330f);
    public static Vector2 AnalyticsToggleCentre { get; } = new(50f, 430f);
    public static Vector2 ConfirmCentre { get; } = new(270f, 890f);
    public static Vector2 DeleteDataCentre { get; } = new(120f, 507f);

    private static readonly Vector2 _reference = new(540f, 960f);
    /// <summary>
    /// Anchors run from 0 to 1 with y upwards, so (0, 1) is the parent's top-left corner.
    /// </summary>
    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Color _page = new(0.05f, 0.07f, 0.18f);
    private static readonly Color _ink = new(0.87f, 0.89f, 0.96f);
    private static readonly Color _title = Color.White;
    private static readonly Color _link = new(0.56f, 0.71f, 1f);
    private static readonly Color _accent = new(1f, 0.18f, 0.49f);
    /// <summary>
    /// Shared by the track of a switch that is off and the delete button, so a change here
    /// recolours both.
    /// </summary>
    private static readonly Color _switchOff = new(0.29f, 0.33f, 0.47f);
    private static readonly Color _wordOff = new(0.82f, 0.85f, 0.93f);

    /// <summary>
    /// The parent must not be null. GdprConsentSettings.Create calls this while the parent is still
    /// inactive and activates it after storing the returned panel, so on that path nothing here is
    /// active while half built.
    /// </summary>
    public static GDPRPanel Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var canvas = UiObjects.CreateCanvas("GDPRPanel", SORTING_ORDER, _reference, 0.5f);
        var root = canvas.SceneObject;
        root.Transform.SetParent(parent.Transform, false);
        var veil = root.CreateImage("Background", _page);
        veil.RectTransform!.StretchToParent();
        var page = veil.SceneObject;

        var title = Label(page, "Title", "Your privacy", 32, new Vector2(270f, 38f), new Vector2(500f, 50f), TextAnchor.MiddleCenter);
        title.Color = _title;
        title.Font = Font.Bold;
        var rule = page.CreateImage("TitleRule", _accent);
        rule.RaycastTarget = false;
        Place(rule.RectTransform!, new Vector2(270f, 68f), new Vector2(120f, 5f));
        var main = Label(page, "MainText", DEFAULT_MAIN_TEXT, 15, new Vector2(270f, 170f), new Vector2(500f, 190f), TextAnchor.UpperLeft);

        var ads = Switch(page, "ToggleAds", "Adverts suited to me", AdsToggleCentre);
        var adsText = Label(page, "AdsText", "", 12, new Vector2(290f, 372f), new Vector2(460f, 50f), TextAnchor.UpperLeft);
        var analytics = Switch(page, "ToggleAnalytics", "Analytics to improve the game", AnalyticsToggleCentre);
        var analyticsText = Label(page, "AnalyticsText", "", 12, new Vector2(290f, 472f), new Vector2(460f, 50f), TextAnchor.UpperLeft);

        // Quieter than CONFIRM: the slate of a switch that is off, beside the answer it gets.
        var delete = page.CreateButton("DeleteData", "Delete my data", _switchOff, 15);
        // Centre 120 and width 200 span x 20 to 220; the answer box, centre 382 and width 276,
        // spans 244 to 520, which leaves 24 pixels between them. Moving or widening one means
        // checking the other.
        Place(delete.TargetGraphic!.RectTransform!, DeleteDataCentre, new Vector2(200f, 40f));
        // The tree can sit under an inactive parent while it is built, so the search includes
        // inactive objects; otherwise the label could be missed and the next line would hit null.
        var deleteLabel = delete.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        deleteLabel.Color = Color.White;
        deleteLabel.Font = Font.Bold;
        var deleteAnswer = Label(page, "DeleteDataAnswer", "", 12, new Vector2(382f, 507f), new Vector2(276f, 48f), TextAnchor.MiddleLeft);

        var links = page.CreateUi("Links");
        // Spans y 546 to 846, ending 4 pixels above the confirm button, whose height of 80 around
        // 890 starts at 850.
        Place(links, new Vector2(270f, 696f), new Vector2(500f, 300f));
        var layout = links.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        // Width comes from the layout but height from the line itself, which is why the template
        // below sets its own height of 12.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;

        var template = links.SceneObject.CreateText("LinkLine", "", 11, TextAnchor.MiddleLeft);
        template.Color = _link;
        template.RectTransform!.SizeDelta = new Vector2(500f, 12f);
        var linkButton = template.SceneObject.AddComponent<GdprLinkButton>();
        // The empty line is a pattern and not content, so it stays hidden. Its isLink is left
        // false, so a line opens no address until that is set.
        template.SceneObject.SetActive(false);

        var linksField = page.CreateInputField("LinksField", "", 11);
        linksField.SceneObject.SetActive(false);

        var confirm = page.CreateButton("Confirm", "CONFIRM", _accent, 24);
        Place(confirm.TargetGraphic!.RectTransform!, ConfirmCentre, new Vector2(300f, 80f));
        var confirmLabel = confirm.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        confirmLabel.Color = Color.White;
        confirmLabel.Font = Font.Bold;

        var panel = root.AddComponent<GDPRPanel>();
        panel._toggleAds = ads;
        panel._toggleAnalytics = analytics;
        panel._textMain = main;
        panel._textAds = adsText;
        panel._textAnalytics = analyticsText;
        panel._textLinks = linksField;
        panel._rectTransformParent = links;
        panel._buttonClickableTextTemplate = linkButton;
        panel._buttonDeleteData = delete;
        panel._textDeleteData = deleteAnswer;
        confirm.onClick.AddListener(panel.Accept);
        delete.onClick.AddListener(panel.DeleteData);
        // Turned off on its own object, so activating the parent later does not show the panel.
        root.SetActive(false);
        return panel;
    }

    private static Text Label(SceneObject parent, string name, string value, int size, Vector2 centre, Vector2 box, TextAnchor alignment)
    {
        var text = parent.CreateText(name, value, size, alignment);
        text.Color = _ink;
        // Text boxes are larger than their words; with this off they take no taps from controls
        // they happen to cover.
        text.RaycastTarget = false;
        Place(text.RectTransform!, centre, box);
        return text;
    }

    private static Toggle Switch(SceneObject parent, string name, string label, Vector2 centre)
    {
        // Both start on: the player sees what the game asks for and turns off what they refuse.
        var toggle = parent.CreateToggle(name, label, isOn: true, fontSize: 18);
        // This cast and the one for the checkmark require the toggle's graphics to be images;
        // another graphic type would throw here.
        var track = (Image)toggle.TargetGraphic!;
        track.Color = _switchOff;
        Place(track.RectTransform!, centre, new Vector2(84f, 40f));
        var text = toggle.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        text.Color = _ink;
        text.Font = Font.Bold;

        // On, the track fills with the accent; the knob and the word sit on top of it.
        var fill = (Image)toggle.Checkmark!;
        fill.Color = _accent;
        // Zero offsets put the fill's edges exactly on its anchors, with no inset left.
        fill.RectTransform!.OffsetMin = Vector2.Zero;
        fill.RectTransform.OffsetMax = Vector2.Zero;
        var knob = toggle.SceneObject.CreateImage("Knob", Color.White);
        // The knob and the word lie over the track, so both ignore pointer events and a tap still
        // reaches the toggle.
        knob.RaycastTarget = false;
        knob.RectTransform!.SizeDelta = new Vector2(32f, 32f);
        // The first word is ON to match the toggle's starting state above.
        var word = toggle.SceneObject.CreateText("Word", ConsentSwitch.ON, 13, TextAnchor.MiddleCenter);
        word.Font = Font.Bold;
        word.RaycastTarget = false;
        word.RectTransform!.SizeDelta = new Vector2(40f, 40f);
        var look = toggle.SceneObject.AddComponent<ConsentSwitch>();
        look._toggle = toggle;
        look._knob = knob.RectTransform;
        look._word = word;
        look._wordOffColor = _wordOff;
        return toggle;
    }

    // Positions in reference pixels from the top-left corner.
    private static void Place(RectTransform rect, Vector2 centre, Vector2 size)
    {
        // Both anchors sit on one point, so SizeDelta is the full size and not a difference from
        // the parent's. With the centred pivot, AnchoredPosition is the control's centre, and y is
        // negated because reference pixels count downwards: ConfirmCentre (270, 890) becomes (270,
        // -890).
        rect.AnchorMin = _topLeft;
        rect.AnchorMax = _topLeft;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(centre.X, -centre.Y);
        rect.SizeDelta = size;
    }
}
