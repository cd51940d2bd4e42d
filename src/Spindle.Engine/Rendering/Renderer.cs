namespace Spindle.Engine;

/// <summary>
/// Something the backend draws: while it is enabled on an active object it sits in its kind's
/// <see cref="RenderList{T}"/>, so the frame renderer walks only live drawables.
/// </summary>
public abstract class Renderer : Behaviour
{
    private protected Renderer()
    {
    }

    internal int RenderListSlot { get; set; } = -1;

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        RenderListSlot = -1;
    }
}
