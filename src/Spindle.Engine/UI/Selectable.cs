namespace Spindle.Engine;

/// <summary>
/// Base of UI controls: an interactable flag (combined with the canvas groups above), a target graphic
/// tinted by the state, and the pressed and hovered state the pointer routing keeps up to date.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the first graphic on this object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetGraphic.IsAlive())
            {
                _targetGraphic = SceneObject.GetComponent<Graphic>();
            }

            if (_targetGraphic is not null)
            {
                _targetGraphic.TintSource = this;
            }

            return _targetGraphic;
        }

        set
        {
            _targetGraphic = value;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>A pointer went down on this control and is still held.</summary>
    public bool IsPointerDown { get; internal set; }

    /// <summary>The pointer holding (or, for the mouse, hovering) this control is over it.</summary>
    public bool IsPointerInside { get; internal set; }

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown && IsPointerInside)
            {
                return SelectionState.Pressed;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The state's tint from <see cref="Colors"/>.</summary>
    public Color CurrentTint => Colors.For(CurrentSelectionState);

    /// <summary>Live, interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        CanvasGroup.Evaluate(SceneObject, out _, out var groupsAllow, out _);
        return groupsAllow;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            _ = TargetGraphic;
        }
        else
        {
            IsPointerDown = false;
            IsPointerInside = false;
        }
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        IsPointerDown = false;
        IsPointerInside = false;
    }
}
