namespace Spindle.Engine;

/// <summary>Overrides the size a layout group gives this object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The group leaves this object where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Canvas units; negative means unset.</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Canvas units; negative means unset.</summary>
    public float PreferredHeight { get; set; } = -1f;
}
