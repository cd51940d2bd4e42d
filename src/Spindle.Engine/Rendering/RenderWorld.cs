namespace Spindle.Engine;

/// <summary>
/// What one engine run draws: its live cameras, lights, mesh renderers and particle systems, and the
/// screenshot asked for. Components register with the world of the engine they belong to; the window
/// backend reads it each frame. A new engine starts with an empty world, so nothing leaks between runs.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];

    /// <summary>Every enabled renderer on an active object; the backend walks it by index.</summary>
    public RenderList<MeshRenderer> MeshRenderers { get; } = new();

    /// <summary>Every enabled particle system on an active object; the backend walks it by index.</summary>
    public RenderList<ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>Every enabled camera on an active object, in registration order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.IsActiveAndEnabled && camera.SceneObject.CompareTag("MainCamera"))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>The light the backend draws with: the first enabled one on an active object.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>The path the next finished frame is written to, if any.</summary>
    public string? PendingScreenshot { get; internal set; }

    /// <summary>For the backend: takes the pending screenshot path, leaving none.</summary>
    public string? TakePendingScreenshot()
    {
        var path = PendingScreenshot;
        PendingScreenshot = null;
        return path;
    }

    internal void AddCamera(Camera camera) => _cameras.Add(camera);

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void SetLightLive(DirectionalLight light, bool live)
    {
        if (live)
        {
            _lights.Add(light);
        }
        else
        {
            _lights.Remove(light);
        }
    }
}
