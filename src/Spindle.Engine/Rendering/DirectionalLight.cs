using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Light from far away along its transform's forward axis, plus the ambient level that lights every
/// surface from all sides. The backend uses the first live light; with none, meshes show their colours
/// unshaded.
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Colour of the light that reaches surfaces facing away from the light.</summary>
    public Color AmbientColor { get; set; } = Color.White;

    public float AmbientIntensity { get; set; } = 0.35f;

    /// <summary>Unit vector the light travels along, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The light the backend draws with: the first enabled one on an active object in the running engine.</summary>
    public static DirectionalLight? Main => GameEngine.Current.Render.MainLight;

    internal override void OnLiveChanged(bool live) => Engine.Render.SetLightLive(this, live);
}
