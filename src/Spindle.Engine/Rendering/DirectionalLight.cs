using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Light from far away along its transform's forward axis, plus the ambient level that lights every
/// surface from all sides. The backend uses the first live light; with none, meshes show their colours
/// unshaded.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    private static readonly List<DirectionalLight> s_live = [];

    static DirectionalLight() => AppRunState.RegisterReset(s_live.Clear);

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Colour of the light that reaches surfaces facing away from the light.</summary>
    public Color AmbientColor { get; set; } = Color.White;

    public float AmbientIntensity { get; set; } = 0.35f;

    /// <summary>Unit vector the light travels along, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The light the backend draws with: the first enabled one on an active object.</summary>
    public static DirectionalLight? Main => s_live.Count > 0 ? s_live[0] : null;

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
}
