namespace Spindle.Engine;

/// <summary>Overrides the size a layout group gives this object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    private bool _ignoreLayout;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;

    /// <summary>The group leaves this object where it is.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            _ignoreLayout = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Canvas units; negative means unset.</summary>
    public float PreferredWidth
    {
        get => _preferredWidth;
        set
        {
            _preferredWidth = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Canvas units; negative means unset.</summary>
    public float PreferredHeight
    {
        get => _preferredHeight;
        set
        {
            _preferredHeight = value;
            MarkLayoutDirty();
        }
    }
}
