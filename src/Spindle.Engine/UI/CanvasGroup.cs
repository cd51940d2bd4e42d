namespace Spindle.Engine;

/// <summary>
/// Fades and gates a whole UI subtree: alphas multiply down nested groups, and interactable and
/// blocks-raycasts hold only where every group above allows them (up to a group that ignores its parents).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Selectables below take clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below are hit by pointers (and so hide what lies beneath them).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>This group's settings stand alone rather than combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combines the live groups from <paramref name="obj"/> upwards.</summary>
    internal static void Evaluate(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }

            alpha *= group._alpha;
            interactable &= group.Interactable;
            blocksRaycasts &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups)
            {
                return;
            }
        }
    }
}
