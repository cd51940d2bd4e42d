/*
 * Keeps an on/off value, mirrors it in the checkmark's Enabled flag and tells listeners about
 * changes. Clicks and both ways of setting the value meet in Set, which stores, updates the
 * checkmark, then notifies. ToggleEvent holds no listeners itself and forwards to the list kept
 * here.
 */
namespace Spindle.Engine;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; the checkmark graphic shows only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private Action<bool>? _valueListeners;
    private Graphic? _checkmark;
    /// <summary>
    /// Starts on, so a first assignment of true counts as no change and raises nothing.
    /// </summary>
    private bool _isOn = true;

    public ToggleEvent onValueChanged => new(this);

    /// <summary>Setting a different value shows or hides the checkmark and raises <see cref="onValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            // Applies the current state at once, because Set skips the checkmark when the value
            // stays equal.
            ShowCheckmark();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    protected override void Awake() => ShowCheckmark();

    internal void AddValueListener(Action<bool> listener) => _valueListeners += listener;

    internal void RemoveValueListener(Action<bool> listener) => _valueListeners -= listener;

    internal void ClearValueListeners() => _valueListeners = null;

    internal void RaiseValueChanged(bool value) => EventRaiser.Raise(_valueListeners, value, Engine.Log);

    private void Set(bool value, bool notify)
    {
        // Also ends the recursion when a listener assigns the value it was just given.
        if (_isOn == value)
        {
            return;
        }

        // Stored before notifying, so listeners reading IsOn see the new value.
        _isOn = value;
        ShowCheckmark();
        if (notify)
        {
            RaiseValueChanged(value);
        }
    }

    private void ShowCheckmark()
    {
        if (_checkmark.IsAlive())
        {
            _checkmark.Enabled = _isOn;
        }
    }
}
