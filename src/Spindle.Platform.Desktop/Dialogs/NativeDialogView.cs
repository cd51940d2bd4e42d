using System.Globalization;
using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>
/// One dialog in the window: a shade over the whole screen, a panel with the title, the message and a
/// button per action. A button closes it and runs its action; Escape (the back key) or a tap on the shade
/// dismisses it, when it is dismissable. It survives scene loads.
/// </summary>
public sealed class NativeDialogView : Behaviour
{
    // A device draws its system dialogs above the whole engine, the VPN gate's layer (32767) included.
    public const int SORTING_ORDER = 40000;

    private const float PANEL_WIDTH = 460f;
    private const float CONTENT_WIDTH = 412f;
    private const float MARGIN = 24f;
    private const float GAP = 14f;
    private const float BUTTON_HEIGHT = 52f;
    private const int ROW_LIMIT = 3;

    private static readonly Vector2 s_referenceResolution = new(540f, 960f);
    private static readonly Color s_shade = new(0f, 0f, 0f, 0.55f);

    private DesktopNativeDialogs? _pack;
    private NativeDialogButton[] _buttons = [];
    private Action? _onDismiss;
    private bool _isDismissable;
    private bool _isClosed;

    public string Title { get; private set; } = "";

    public string Message { get; private set; } = "";

    public int ButtonCount => _buttons.Length;

    public bool IsOpen => !_isClosed && this.IsAlive();

    /// <summary>The panel, for taps inside or outside it.</summary>
    public RectTransform? Panel { get; private set; }

    public string ButtonLabel(int index) => _buttons[index].Label;

    public Button? Button(int index) => OverlayUi.FindButton(SceneObject.GetComponent<Canvas>(), ButtonName(index));

    internal static NativeDialogView Create(
        DesktopNativeDialogs pack, string title, string message, NativeDialogButton[] buttons, Action? onDismiss, NativeDialogTheme theme, bool isDismissable)
    {
        var canvas = UiObjects.CreateCanvas("NativeDialog", SORTING_ORDER, s_referenceResolution, 0.5f);
        // The whole card stays in view in a narrow or a short window.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<NativeDialogView>();
        view._pack = pack;
        view.Title = title;
        view.Message = message;
        view._buttons = buttons;
        view._onDismiss = onDismiss;
        view._isDismissable = isDismissable;
        view.Build(theme);
        return view;
    }

    /// <summary>Closes without a choice and runs the dismissal callback; nothing for a dialog that is not dismissable.</summary>
    public void Dismiss()
    {
        if (_isDismissable)
        {
            Close(_onDismiss);
        }
    }

    internal void CloseSilently() => Close(null);

    protected override void Update()
    {
        if (IsOpen && _isDismissable && Input.GetKeyDown(KeyCode.Escape) && _pack!.TakeBackKey(this))
        {
            Dismiss();
        }
    }

    private void Close(Action? then)
    {
        if (_isClosed)
        {
            return;
        }

        _isClosed = true;
        _pack?.Closed(this);
        Objects.Destroy(SceneObject);
        then?.Invoke();
    }

    private void Build(NativeDialogTheme theme)
    {
        var isDark = theme == NativeDialogTheme.Dark;
        var panelColor = isDark ? new Color(0.17f, 0.17f, 0.19f) : new Color(0.98f, 0.98f, 0.98f);
        var textColor = isDark ? Color.White : new Color(0.1f, 0.1f, 0.1f);
        var buttonColor = isDark ? new Color(0.3f, 0.3f, 0.34f) : new Color(0.88f, 0.88f, 0.9f);

        var shade = SceneObject.CreateImage("Shade", s_shade);
        shade.RectTransform!.StretchToParent();
        shade.SceneObject.AddComponent<DialogShade>().View = this;

        // A sibling of the shade, not its child: a tap on the panel must not reach the shade's handler.
        var panel = SceneObject.CreateImage("Panel", panelColor);
        Panel = panel.RectTransform!;

        var top = MARGIN;
        if (Title.Length > 0)
        {
            top += AddText(panel.SceneObject, "Title", Title, 26, textColor, top) + GAP;
        }

        if (Message.Length > 0)
        {
            top += AddText(panel.SceneObject, "Message", Message, 20, textColor, top) + GAP;
        }

        var inRow = _buttons.Length <= ROW_LIMIT;
        var width = inRow && _buttons.Length > 0 ? (CONTENT_WIDTH - ((_buttons.Length - 1) * GAP)) / _buttons.Length : CONTENT_WIDTH;
        for (var i = 0; i < _buttons.Length; i++)
        {
            var button = panel.SceneObject.CreateButton(ButtonName(i), _buttons[i].Label, buttonColor, 20);
            button.SceneObject.GetComponentInChildren<Text>()!.Color = textColor;
            var x = inRow ? (-CONTENT_WIDTH / 2f) + (width / 2f) + (i * (width + GAP)) : 0f;
            var y = inRow ? top : top + (i * (BUTTON_HEIGHT + GAP));
            OverlayUi.PlaceFromTop(button.SceneObject.GetComponent<RectTransform>()!, x, y, new Vector2(width, BUTTON_HEIGHT));
            var index = i;
            button.onClick.AddListener(() => Close(_buttons[index].OnAction));
        }

        if (_buttons.Length > 0)
        {
            var rows = inRow ? 1 : _buttons.Length;
            top += (rows * BUTTON_HEIGHT) + ((rows - 1) * GAP);
        }
        else
        {
            top -= GAP;
        }

        OverlayUi.Place(Panel, Vector2.Zero, new Vector2(PANEL_WIDTH, top + MARGIN));
    }

    private static float AddText(SceneObject panel, string name, string value, int fontSize, Color color, float top)
    {
        var text = panel.CreateText(name, value, fontSize);
        text.Color = color;
        text.RaycastTarget = false;
        var height = MathF.Ceiling(text.GetPreferredHeight(CONTENT_WIDTH));
        OverlayUi.PlaceFromTop(text.RectTransform!, 0f, top, new Vector2(CONTENT_WIDTH, height));
        return height;
    }

    private static string ButtonName(int index) => "Button" + index.ToString(CultureInfo.InvariantCulture);
}
