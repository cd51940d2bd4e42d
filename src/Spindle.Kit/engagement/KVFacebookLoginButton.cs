using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Engagement;

/// <summary>
/// The social login button: reports app activation to the social SDK at creation and on every resume,
/// shows its button only once the remote values are known, the remote switch is on and the user has
/// never logged in, and after a login with a token counts it once, reports it to the stats server and
/// hides the button for good.
/// </summary>
public sealed class KVFacebookLoginButton : Behaviour
{
    public const string KEY_REMOTE_STATE = "facebook_login_button_enable";
    public const string KEY_LOGINS_COUNT = "facebook_logins_count";

    private static readonly string[] _readPermissions = [];

    private static Action<Dictionary<string, string>, bool>? _submitCustomStats;

    // Buttons waiting for the remote values, held weakly, and the one wait queued with the remote
    // configuration for all of them: a wait per button would keep every scene the player ever left alive
    // for as long as the values do not come.
    private static readonly List<WeakReference<KVFacebookLoginButton>> _waitingForRemote = [];
    private static readonly Action _onRemoteValuesForWaiting = OnRemoteValuesForWaiting;
    private static bool _isRemoteWaitQueued;

    /// <summary>Scene setting: the remote switch's value until the service says otherwise.</summary>
    public bool remoteStateDefault;

    public bool isStarted;

    private Button? _bt;
    private bool _isLoginRunning;

    static KVFacebookLoginButton() => AppRunState.RegisterReset(static () =>
    {
        _submitCustomStats = null;
        _waitingForRemote.Clear();
        _isRemoteWaitQueued = false;
    });

    /// <summary>
    /// Takes the place of the stats server client's custom-stats submit for the login's record when set:
    /// (stats, isNewRecord). Unset, the record goes to <see cref="NetworkStatsSender"/>'s instance.
    /// </summary>
    public static Action<Dictionary<string, string>, bool>? submitCustomStats
    {
        get => _submitCustomStats;
        set => _submitCustomStats = value;
    }

    /// <summary>Successful logins on this install, kept in the preference store.</summary>
    public int successfullLoginsCount
    {
        get => Prefs.GetInt(KEY_LOGINS_COUNT, 0);
        set => Prefs.SetInt(KEY_LOGINS_COUNT, value);
    }

    /// <summary>Bound to the button: starts the social SDK's login without read permissions.</summary>
    public void Login()
    {
        // A second tap while the SDK's sheet is up must not start (and count) a second login.
        if (_isLoginRunning || !PlatformServices.HasSocialSdk)
        {
            return;
        }

        _isLoginRunning = true;
        PlatformServices.SocialSdk.LogInWithReadPermissions(_readPermissions, OnLoginResult);
    }

    protected override void Awake() => ActivateApp();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ActivateApp();
        }
    }

    protected override void Start()
    {
        isStarted = true;
        CheckState();
    }

    protected override void OnEnable()
    {
        if (isStarted)
        {
            CheckState();
        }
    }

    private static void ActivateApp()
    {
        if (!PlatformServices.HasSocialSdk)
        {
            return;
        }

        var sdk = PlatformServices.SocialSdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
        }
        else
        {
            sdk.Init(sdk.ActivateApp);
        }
    }

    private void CheckState()
    {
        // Without the analytics service family the remote values never come: the button stays hidden.
        var remote = PlatformServices.HasAnalytics ? FirebaseRemoteConfigController.instance : null;
        if (remote is null)
        {
            SetVisible(false);
            return;
        }

        if (remote.isUpdated)
        {
            SetVisible(successfullLoginsCount == 0 && remote.GetValue(KEY_REMOTE_STATE, remoteStateDefault));
            return;
        }

        SetVisible(false);
        WaitForRemoteValues(remote);
    }

    private void WaitForRemoteValues(FirebaseRemoteConfigController remote)
    {
        var isWaiting = false;
        for (var i = _waitingForRemote.Count - 1; i >= 0; i--)
        {
            if (!_waitingForRemote[i].TryGetTarget(out var button) || (button != this && !button.IsAlive()))
            {
                // A button of a scene left behind: nothing will ask it again.
                _waitingForRemote.RemoveAt(i);
            }
            else
            {
                isWaiting |= button == this;
            }
        }

        if (!isWaiting)
        {
            _waitingForRemote.Add(new WeakReference<KVFacebookLoginButton>(this));
        }

        if (!_isRemoteWaitQueued)
        {
            _isRemoteWaitQueued = true;
            remote.ExecuteWhenInited(_onRemoteValuesForWaiting);
        }
    }

    private static void OnRemoteValuesForWaiting()
    {
        _isRemoteWaitQueued = false;
        var waiting = _waitingForRemote.ToArray();
        _waitingForRemote.Clear();
        foreach (var reference in waiting)
        {
            if (!reference.TryGetTarget(out var button) || !button.IsAlive())
            {
                Log.Info("KVFacebookLoginButton: remote values came after the object was already destroyed");
                continue;
            }

            button.CheckState();
        }
    }

    private void OnLoginResult(SocialLoginResult result)
    {
        // Only the answer to the login this button started counts, and only once.
        if (!_isLoginRunning)
        {
            return;
        }

        _isLoginRunning = false;
        if (result.AccessToken is null)
        {
            return;
        }

        successfullLoginsCount++;
        // The count decides the button in every later run; a crash before the next save must not lose it.
        Prefs.Save();
        var stats = new Dictionary<string, string>(StringComparer.Ordinal) { ["type"] = "fb_login" };
        if (_submitCustomStats is { } submit)
        {
            submit(stats, true);
        }
        else if (NetworkStatsSender.instance is { } sender)
        {
            sender.SubmitCustomStats(stats, true);
        }
        else
        {
            Log.Warning("KVFacebookLoginButton: no stats server client; the login record was not sent");
        }

        if (this.IsAlive())
        {
            SetVisible(false);
        }
    }

    private void SetVisible(bool isVisible)
    {
        if (!_bt.IsAlive())
        {
            _bt = GetComponentInChildren<Button>(includeInactive: true);
        }

        if (_bt.IsAlive())
        {
            _bt.SceneObject.SetActive(isVisible);
        }
    }
}
