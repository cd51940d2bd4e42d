using Spindle.Engine;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// The splash screen's load of the next scene: which scene, the shortest time the splash stays, and the
/// engine's handle of the asynchronous load once it has started.
/// </summary>
public sealed class SplashScreenLoadOperation
{
    public string sceneToLoadName = "";

    /// <summary>Seconds.</summary>
    public float minLoadDuration;

    public DateTime timeWhenLoadingStarted;

    public SceneLoadOperation? loadOperation;

    public bool isDone => loadOperation?.IsDone ?? false;

    /// <summary>0 to 1; stops at 0.9 while activation is held.</summary>
    public float progress => loadOperation?.Progress ?? 0f;

    public bool allowSceneActivation
    {
        get => loadOperation?.AllowSceneActivation ?? false;
        set
        {
            if (loadOperation is not null)
            {
                loadOperation.AllowSceneActivation = value;
            }
        }
    }

    public bool minSecondsToWaitPassed => ElapsedSeconds >= minLoadDuration;

    public float remainingSecondsToWait => MathF.Max(0f, minLoadDuration - ElapsedSeconds);

    private float ElapsedSeconds => (float)Math.Abs((Time.LocalNow - timeWhenLoadingStarted).TotalSeconds);

    /// <summary>Starts loading the scene, notes the time, and holds the new scene back until allowed.</summary>
    public void LoadScene()
    {
        loadOperation = Scenes.LoadSceneAsync(sceneToLoadName);
        timeWhenLoadingStarted = Time.LocalNow;
        loadOperation.AllowSceneActivation = false;
    }
}
