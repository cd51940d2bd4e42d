using System.Collections;
using Spindle.Engine;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// The first screen: loads the game scene in the background behind a progress bar, and lets it become
/// active once loading is done and, when the splash is to go with the scene change, the minimum time is over.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>The bar is full when loading reaches 0.9, where a held load stops.</summary>
    private const float BAR_LEAD = 0.1f;
    private const float PREPARED_PROGRESS = 0.9f;

    public SplashScreenLoadOperation splashScreenLoadOperation = new();
    public Image? loadingBar;

    /// <summary>Seconds.</summary>
    public float splashScreenTimeout;
    public bool destroyOnSceneLoaded;
    public DateTime loadingCompletedTime;

    private WaitUntil? _noTimeRemaining;

    static SplashScreen() => AppRunState.RegisterReset(static () => instance = null);

    public static SplashScreen? instance { get; private set; }

    public float elapsedSecondsSinceLoadingCompleted => (float)(Time.LocalNow - loadingCompletedTime).TotalSeconds;

    public bool timoutElapsed => elapsedSecondsSinceLoadingCompleted > splashScreenTimeout;

    /// <summary>
    /// The bar: the load's progress plus its lead, held back to the share of the minimum time gone by, so
    /// a quick load still fills the bar steadily over the splash's time instead of at once.
    /// </summary>
    public float barFill
    {
        get
        {
            var operation = splashScreenLoadOperation;
            var loaded = operation.progress + BAR_LEAD;
            if (operation.loadOperation is null || !(operation.minLoadDuration > 0f))
            {
                return loaded;
            }

            var timeShare = 1f - (operation.remainingSecondsToWait / operation.minLoadDuration);
            return MathF.Min(loaded, BAR_LEAD + ((1f - BAR_LEAD) * timeShare));
        }
    }

    public IEnumerator LoadingRoutine()
    {
        if (!destroyOnSceneLoaded)
        {
            Objects.DontDestroyOnLoad(SceneObject);
        }

        splashScreenLoadOperation.LoadScene();
        while (splashScreenLoadOperation.progress < PREPARED_PROGRESS)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        loadingCompletedTime = Time.LocalNow;
        if (destroyOnSceneLoaded)
        {
            yield return NoTimeRemaining();
            Objects.Destroy(SceneObject);
        }

        splashScreenLoadOperation.allowSceneActivation = true;
    }

    /// <summary>Waits until no minimum time remains, then removes the splash.</summary>
    public IEnumerator WaitRemainingSecondsAndDestroy()
    {
        yield return NoTimeRemaining();
        Objects.Destroy(SceneObject);
    }

    protected override void Awake() => instance = this;

    protected override void Start() => StartCoroutine(LoadingRoutine());

    protected override void Update()
    {
        if (loadingBar is not null)
        {
            loadingBar.FillAmount = barFill;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private WaitUntil NoTimeRemaining() => _noTimeRemaining ??= new WaitUntil(() => splashScreenLoadOperation.remainingSecondsToWait <= 0f);
}
