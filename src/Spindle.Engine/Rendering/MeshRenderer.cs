namespace Spindle.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a material at its object's transform. <see cref="SharedMaterial"/> is the
/// material as assigned, possibly used by many renderers; reading <see cref="Material"/> gives this renderer
/// a copy of its own the first time (and from then on the same copy), so tinting one obstacle leaves the
/// others alone. A copy of the object made by <c>Instantiate</c> starts from the original's material as shared
/// and makes its own copy on its first read.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly RenderList<MeshRenderer> s_live = new();
    private Material? _sharedMaterial;
    private bool _ownsMaterial;

    static MeshRenderer() => AppRunState.RegisterReset(s_live.Clear);

    /// <summary>Every enabled renderer on an active object; the backend walks it by index.</summary>
    public static RenderList<MeshRenderer> Live => s_live;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on the first read. Setting adopts the given material as its own.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial?.Clone() ?? new Material();
                _ownsMaterial = true;
            }

            return _sharedMaterial;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>True once this renderer has a material of its own.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            s_live.Add(this);
        }
        else
        {
            s_live.Remove(this);
        }
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        _ownsMaterial = false;
    }
}
