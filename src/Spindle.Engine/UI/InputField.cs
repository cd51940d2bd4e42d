namespace Spindle.Engine;

/// <summary>
/// A text box that shows a string in its text component, with a placeholder while empty. It is read-only:
/// a click gives it focus (for the backend to outline) but nothing types into it.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private Text? _textComponent;
    private Graphic? _placeholder;
    private string _text = "";

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Show();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Show();
        }
    }

    /// <summary>Always true: there is no keyboard text input to edit with.</summary>
    public bool ReadOnly => true;

    /// <summary>Clicked last, and no click elsewhere since.</summary>
    public bool IsFocused { get; internal set; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsFocused = true;
            Engine.Ui.Focus(this);
        }
    }

    protected override void Awake() => Show();

    internal override void OnLiveChanged(bool live)
    {
        base.OnLiveChanged(live);
        if (!live)
        {
            IsFocused = false;
        }
    }

    private void Show()
    {
        if (_textComponent.IsAlive())
        {
            _textComponent.Value = _text;
        }

        if (_placeholder.IsAlive())
        {
            _placeholder.Enabled = _text.Length == 0;
        }
    }
}
