namespace Spindle.Engine;

/// <summary>
/// Something the UI draws inside its object's <see cref="RectTransform"/>. With <see cref="RaycastTarget"/>
/// it also catches pointers, even when fully transparent, so it hides whatever lies beneath it.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>The selectable that tints this graphic (set by the selectable that targets it).</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>The colour to draw with: own colour × the selectable's state tint × the groups' alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var color = Color;
        if (TintSource is { } source && source.IsActiveAndEnabled && source.TargetGraphic == this)
        {
            color *= source.CurrentTint;
        }

        return color with { A = color.A * groupAlpha };
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        TintSource = null;
    }
}
