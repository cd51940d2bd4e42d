namespace Spindle.Engine;

/// <summary>Whether a mesh encloses a volume, and which way its triangles face if it does.</summary>
public enum MeshClosure
{
    /// <summary>Has open edges or mixed winding: both sides of a triangle can show.</summary>
    Open,

    /// <summary>Watertight and wound as the mesh builders wind, faces pointing out: back faces never show from outside.</summary>
    Outward,

    /// <summary>Watertight with every triangle turned the other way.</summary>
    Inward,
}
