using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Keeps the view and the overlays usable on screens narrower than the design aspect ratio: widens every
/// camera's orthographic size and moves every canvas scaler's balance towards matching width, once per
/// object, at start (now, after 0.1 s and after 2 s) and after every scene load. Objects marked with
/// <see cref="ScreenScalerIgnore"/> are left alone; screens at least as wide as the design change nothing.
/// </summary>
public sealed class ScreenScaler : Behaviour
{
    private static ScreenScaler? _instance;

    /// <summary>Design aspect ratio, width over height.</summary>
    public float aspectRatioOriginal = 0.5625f;

    private readonly List<SceneObject> _listScaled = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<CanvasScaler> _canvasScalers = [];
    private readonly List<SceneObject> _roots = [];

    static ScreenScaler() => AppRunState.RegisterReset(static () => _instance = null);

    public static ScreenScaler? instance => _instance;

    /// <summary>Scales now; for a debug button.</summary>
    public void OnClickScale() => _ScaleAll();

    protected override void Awake()
    {
        if (_instance.IsAlive())
        {
            Objects.Destroy(SceneObject);
            return;
        }

        _instance = this;
        Objects.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // A duplicate destroyed in Awake may still start this frame; it must not scale with its own empty list.
        if (_instance != this)
        {
            return;
        }

        Scenes.SceneLoaded += _OnSceneLoaded;
        _ScaleAll();
        Coroutines.ActionDelayed(_ScaleAllWhileAlive, 0.1f);
        Coroutines.ActionDelayed(_ScaleAllWhileAlive, 2f);
    }

    protected override void OnDestroy()
    {
        Scenes.SceneLoaded -= _OnSceneLoaded;
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void _OnSceneLoaded(Scene scene) => _ScaleAll();

    private void _ScaleAllWhileAlive()
    {
        if (this.IsAlive())
        {
            _ScaleAll();
        }
    }

    private void _ScaleAll()
    {
        _roots.Clear();
        _cameras.Clear();
        _canvasScalers.Clear();
        Scenes.ActiveScene.GetRootObjects(_roots);
        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].GetComponentsInChildren(_cameras, includeInactive: true);
        }

        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].GetComponentsInChildren(_canvasScalers, includeInactive: true);
        }

        for (var i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].GetComponent<ScreenScalerIgnore>() is null)
            {
                _ScaleCamera(_cameras[i]);
            }
        }

        for (var i = 0; i < _canvasScalers.Count; i++)
        {
            if (_canvasScalers[i].GetComponent<ScreenScalerIgnore>() is null)
            {
                _FitCanvas(_canvasScalers[i]);
            }
        }
    }

    private void _ScaleCamera(Camera camera)
    {
        var obj = camera.SceneObject;
        if (_IsScaled(obj) || camera.Aspect >= aspectRatioOriginal)
        {
            return;
        }

        camera.OrthographicSize = camera.OrthographicSize * aspectRatioOriginal / camera.Aspect;
        _listScaled.Add(obj);
        _Log("Scale camera " + obj.Name);
    }

    private void _FitCanvas(CanvasScaler canvasScaler)
    {
        var main = Camera.Main;
        if (main is null)
        {
            return;
        }

        var obj = canvasScaler.SceneObject;
        if (_IsScaled(obj) || main.Aspect >= aspectRatioOriginal)
        {
            return;
        }

        canvasScaler.MatchWidthOrHeight = main.Aspect * canvasScaler.MatchWidthOrHeight / aspectRatioOriginal;
        _listScaled.Add(obj);
        _Log("Scale canvasScaler " + obj.Name);
    }

    /// <summary>Walks the list from the end, dropping destroyed objects, and answers at the first match.</summary>
    private bool _IsScaled(SceneObject obj)
    {
        for (var i = _listScaled.Count - 1; i >= 0; i--)
        {
            if (!_listScaled[i].IsAlive())
            {
                _listScaled.RemoveAt(i);
                continue;
            }

            if (_listScaled[i] == obj)
            {
                return true;
            }
        }

        return false;
    }

    // The lines are built but deliberately not written: this scaler stays silent.
    private static void _Log(string line)
    {
    }
}
