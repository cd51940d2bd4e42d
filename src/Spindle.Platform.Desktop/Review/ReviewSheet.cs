using System.Globalization;
using System.Numerics;
using Spindle.Engine;
using Spindle.Platform.Desktop.Dialogs;

namespace Spindle.Platform.Desktop.Review;

/// <summary>
/// The store's review sheet drawn in the window: a full-screen layer that blocks the game, a card with
/// five star buttons and a dismiss. A star or the dismiss closes it. It survives scene loads, since the
/// game may reload its scene while the sheet is up.
/// </summary>
public sealed class ReviewSheet : IReviewSheet
{
    private const int SORTING_ORDER = 30000;
    private const string STAR = "\u2605";

    private static readonly Vector2 _referenceResolution = new(540f, 960f);
    private static readonly Color _shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color _card = new(0.98f, 0.98f, 0.98f);
    private static readonly Color _starColor = new(1f, 0.76f, 0.03f);
    private static readonly Color _dismissColor = new(0.85f, 0.85f, 0.85f);

    private Canvas? _canvas;
    private Action<int>? _onClosed;

    /// <summary>The sheet's root object while it is up.</summary>
    public SceneObject? Root => _canvas.IsAlive() ? _canvas.SceneObject : null;

    public bool IsOpen => _canvas.IsAlive();

    public void Show(Action<int> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        // One sheet at a time: a new launch dismisses the one still up.
        if (IsOpen)
        {
            Close(0);
        }

        _onClosed = onClosed;
        _canvas = Build();
    }

    /// <summary>The star button for 1 to 5 stars while the sheet is up.</summary>
    public Button? StarButton(int stars) => FindButton("Star" + stars.ToString(CultureInfo.InvariantCulture));

    public Button? DismissButton => FindButton("Dismiss");

    private Canvas Build()
    {
        var canvas = UiObjects.CreateCanvas("ReviewSheet", SORTING_ORDER, _referenceResolution, 0.5f);
        // The whole card stays in view in a narrow or a short window.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var root = canvas.SceneObject;

        var shade = root.CreateImage("Shade", _shade);
        shade.RectTransform!.StretchToParent();

        var card = shade.SceneObject.CreateImage("Card", _card);
        Place(card.RectTransform!, new Vector2(0f, 0f), new Vector2(460f, 300f));

        var title = card.SceneObject.CreateText("Title", "Enjoying " + App.ProductName + "?", 28);
        Place(title.RectTransform!, new Vector2(0f, 100f), new Vector2(420f, 44f));
        var prompt = card.SceneObject.CreateText("Prompt", "Tap a star to rate it on the store.", 18);
        Place(prompt.RectTransform!, new Vector2(0f, 55f), new Vector2(420f, 30f));

        for (var stars = 1; stars <= 5; stars++)
        {
            var button = card.SceneObject.CreateButton("Star" + stars.ToString(CultureInfo.InvariantCulture), STAR, _starColor, 34);
            Place(button.SceneObject.GetComponent<RectTransform>()!, new Vector2((stars - 3) * 80f, -15f), new Vector2(68f, 68f));
            var chosen = stars;
            button.onClick.AddListener(() => Close(chosen));
        }

        var dismiss = card.SceneObject.CreateButton("Dismiss", "Not now", _dismissColor, 20);
        Place(dismiss.SceneObject.GetComponent<RectTransform>()!, new Vector2(0f, -105f), new Vector2(200f, 48f));
        dismiss.onClick.AddListener(() => Close(0));
        return canvas;
    }

    private void Close(int stars)
    {
        var onClosed = _onClosed;
        _onClosed = null;
        if (_canvas.IsAlive())
        {
            Objects.Destroy(_canvas.SceneObject);
        }

        _canvas = null;
        onClosed?.Invoke(stars);
    }

    private Button? FindButton(string name) => OverlayUi.FindButton(_canvas, name);

    private static void Place(RectTransform rect, Vector2 position, Vector2 size) => OverlayUi.Place(rect, position, size);
}
