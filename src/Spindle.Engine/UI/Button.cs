namespace Spindle.Engine;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private Action? _clickListeners;

    public ButtonClickedEvent onClick => new(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            RaiseClick();
        }
    }

    internal void AddClickListener(Action listener) => _clickListeners += listener;

    internal void RemoveClickListener(Action listener) => _clickListeners -= listener;

    internal void ClearClickListeners() => _clickListeners = null;

    internal void RaiseClick() => EventRaiser.Raise(_clickListeners, Engine.Log);
}
