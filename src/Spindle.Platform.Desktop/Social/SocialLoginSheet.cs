/*
 * Shows a modal login card on a canvas of its own and reports the player's choice through a single
 * callback. Show stores the callback, then Build assembles the canvas and wires both buttons to
 * Close, which tears the canvas down and passes on true or false. The canvas and the callback are
 * the only state kept between calls, and IsOpen follows whether the canvas is alive, so a second
 * Show while it is up throws.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Platform.Desktop.Dialogs;

namespace Spindle.Platform.Desktop.Social;

/// <summary>
/// The social SDK's login sheet drawn in the window: a full-screen layer that blocks the game, a card
/// with a log-in and a cancel button. Either closes it. It survives scene loads, since the game may
/// reload its scene while the sheet is up.
/// </summary>
public sealed class SocialLoginSheet : ISocialLoginSheet
{
    public const int SORTING_ORDER = 30000;

    private static readonly Vector2 _referenceResolution = new(540f, 960f);
    private static readonly Color _shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color _card = new(0.98f, 0.98f, 0.98f);
    private static readonly Color _logInColor = new(0.094f, 0.467f, 0.949f);
    private static readonly Color _cancelColor = new(0.85f, 0.85f, 0.85f);

    private Canvas? _canvas;
    private Action<bool>? _onClosed;

    /// <summary>The sheet's root object while it is up.</summary>
    public SceneObject? Root => _canvas.IsAlive() ? _canvas.SceneObject : null;

    public bool IsOpen => _canvas.IsAlive();

    /// <summary>
    /// Found by object name, so "LogIn" here and "Cancel" below must match the names Build gives
    /// the buttons.
    /// </summary>
    public Button? LogInButton => OverlayUi.FindButton(_canvas, "LogIn");

    public Button? CancelButton => OverlayUi.FindButton(_canvas, "Cancel");

    public void Show(Action<bool> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (IsOpen)
        {
            throw new InvalidOperationException("The login sheet is already up.");
        }

        _onClosed = onClosed;
        _canvas = Build();
    }

    private Canvas Build()
    {
        var canvas = UiObjects.CreateCanvas("SocialLoginSheet", SORTING_ORDER, _referenceResolution, 0.5f);
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var root = canvas.SceneObject;

        var shade = root.CreateImage("Shade", _shade);
        shade.RectTransform!.StretchToParent();

        // The card is a child of the shade and its texts and buttons are children of the card, so
        // destroying the canvas object in Close takes the whole tree with it.
        var card = shade.SceneObject.CreateImage("Card", _card);
        OverlayUi.Place(card.RectTransform!, Vector2.Zero, new Vector2(460f, 300f));

        var title = card.SceneObject.CreateText("Title", "Log in to " + App.ProductName, 28);
        OverlayUi.Place(title.RectTransform!, new Vector2(0f, 100f), new Vector2(420f, 44f));
        var prompt = card.SceneObject.CreateText("Prompt", App.ProductName + " asks for your public profile.", 18);
        OverlayUi.Place(prompt.RectTransform!, new Vector2(0f, 55f), new Vector2(420f, 30f));

        var logIn = card.SceneObject.CreateButton("LogIn", "Log in", _logInColor, 24);
        logIn.SceneObject.GetComponentInChildren<Text>()!.Color = Color.White;
        OverlayUi.Place(logIn.SceneObject.GetComponent<RectTransform>()!, new Vector2(0f, -20f), new Vector2(320f, 60f));
        logIn.onClick.AddListener(() => Close(true));

        var cancel = card.SceneObject.CreateButton("Cancel", "Cancel", _cancelColor, 20);
        OverlayUi.Place(cancel.SceneObject.GetComponent<RectTransform>()!, new Vector2(0f, -105f), new Vector2(200f, 48f));
        cancel.onClick.AddListener(() => Close(false));
        return canvas;
    }

    private void Close(bool isLogIn)
    {
        // The callback is copied out and both fields are cleared before it is invoked, so it sees
        // IsOpen as false and may call Show again without its new callback being overwritten.
        // Clearing it first also means a second Close finds null and reports nothing.
        var onClosed = _onClosed;
        _onClosed = null;
        if (_canvas.IsAlive())
        {
            Objects.Destroy(_canvas.SceneObject);
        }

        _canvas = null;
        onClosed?.Invoke(isLogIn);
    }
}
