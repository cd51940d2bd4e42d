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
    private Material? _sharedMaterial;
    private bool _ownsMaterial;

    /// <summary>Every enabled renderer on an active object in the running engine; the backend walks it by index.</summary>
    public static RenderList<MeshRenderer> Live => GameEngine.Current.Render.MeshRenderers;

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
            Engine.Render.MeshRenderers.Add(this);
        }
        else
        {
            Engine.Render.MeshRenderers.Remove(this);
        }
    }

    internal override void ResetForCopy(SceneObject owner)
    {
        base.ResetForCopy(owner);
        _ownsMaterial = false;
    }
}
