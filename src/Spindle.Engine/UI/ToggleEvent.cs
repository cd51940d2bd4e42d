namespace Spindle.Engine;

/// <summary>The listeners of a <see cref="Toggle"/>'s value; each gets the new value.</summary>
public readonly struct ToggleEvent
{
    private readonly Toggle _owner;

    internal ToggleEvent(Toggle owner) => _owner = owner;

    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _owner.AddValueListener(listener);
    }

    public void RemoveListener(Action<bool> listener) => _owner.RemoveValueListener(listener);

    public void RemoveAllListeners() => _owner.ClearValueListeners();

    public void Invoke(bool value) => _owner.RaiseValueChanged(value);
}
