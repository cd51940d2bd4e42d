namespace Spindle.Engine;

/// <summary>The listeners of a <see cref="Button"/>'s click; a view onto the button, so copying it is free.</summary>
public readonly struct ButtonClickedEvent
{
    private readonly Button _owner;

    internal ButtonClickedEvent(Button owner) => _owner = owner;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _owner.AddClickListener(listener);
    }

    public void RemoveListener(Action listener) => _owner.RemoveClickListener(listener);

    public void RemoveAllListeners() => _owner.ClearClickListeners();

    /// <summary>Calls every listener now, as a click does.</summary>
    public void Invoke() => _owner.RaiseClick();
}
