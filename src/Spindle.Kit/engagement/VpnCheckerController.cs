using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Engagement;

/// <summary>
/// Keeps play blocked while traffic goes through a VPN tunnel that the maker's check server does not
/// accept: a half-transparent black layer over everything swallows every touch until the test passes. The
/// test starts failed at every start and every regained focus and runs again until it passes.
/// </summary>
public sealed class VpnCheckerController : SingletonMono<VpnCheckerController>
{
#pragma warning disable IDE1006 // the kit's names for the gate's texts
    public const string _MSG_HEADER = "Warning";
    public const string _MSG_TEXT = "In order to play this game you must disable your VPN connection";
    public const string _MSG_BTN = "Try Again";
    public const string _MSG_NO_INTERNET_TEXT = "An internet connection is required to play this game, please check your internet connection and retry";
    public const float TIMEOUT = 10.0f;
    public const string message_timeout = "Please check your internet connection and try again";
#pragma warning restore IDE1006
    public const int SORTING_ORDER = 32767;
    public const string CHECK_PATH = "/c/s";
    private const string LOG_PREFIX = "###VpnCheck: ";

    public SceneObject? _panel;
    public bool isLog;

    /// <summary>Scene setting: the check server's base address (https, or http to loopback only).</summary>
    public string checkServerAddress = "https://vpn.spindle-studio.example";

    public bool isDataRetrieved;
    public bool isRetrievingData;
    private CanvasGroup? _cg;
    private Routine? _transition;
    private bool _targetState;
    private bool _isTestPassed;
    private float _updTimer;
    private ServerResponseData _severData = new();
    private bool _isMessageUp;
    private bool _isFading;
    private bool _isWaitingForGaid;
    private Action? _check;
    private Action? _tryAgain;
    private Action? _quit;
    private Action? _messageClosed;
    private Action? _onGaid;
    private VpnCheckResult _lastCheckResult;
    private float _lastCheckTime = -1f;

    public event Action<bool>? onTestPassedChanged;

    /// <summary>How the latest check ended; none before the first.</summary>
    public VpnCheckResult lastCheckResult => _lastCheckResult;

    /// <summary>Real seconds since start at the latest check's outcome; -1 before the first.</summary>
    public float lastCheckTime => _lastCheckTime;

    /// <summary>The check request in flight, if any.</summary>
    public WebRequest? currentRequest { get; private set; }

    public bool isTestPassed
    {
        get => _isTestPassed;
        private set
        {
            Log("SET isTestPassed TO " + (value ? "True" : "False"));
            var changed = _isTestPassed != value;
            _isTestPassed = value;
            if (!_panel.IsAlive())
            {
                InitPanel();
            }

            SetLayer(IsLayerWanted);
            if (changed)
            {
                EventRaiser.Raise(onTestPassedChanged, value, GameEngine.Current.Log);
            }
        }
    }

    // The check waits for the identifier, which waits for the consent answer: while the consent panel asks,
    // the layer stands aside so the panel (itself modal) can be answered.
    private bool IsLayerWanted => !_isTestPassed && !GDPRPanel.isShowingNow;

    /// <summary>The check request's address for this device, values escaped.</summary>
    public static string CheckUrl(string baseAddress, string package, string gaid) =>
        SecureAddress.Join(baseAddress, CHECK_PATH) + "?package=" + Uri.EscapeDataString(package) + "&gaid=" + Uri.EscapeDataString(gaid);

    /// <summary>The restore check: forget the result and the answer, and test again.</summary>
    public void RestoreCheck()
    {
        isTestPassed = false;
        isRetrievingData = false;
        isDataRetrieved = false;
        Check();
    }

    public void Check()
    {
        if (MobileNativePopupsController.isShowingNow)
        {
            Coroutines.ActionDelayed(_check ??= Check, 0.3f);
            return;
        }

        // One waiting check is enough: the per-frame checks would otherwise queue a copy each frame until
        // the identifier is known.
        if (_isWaitingForGaid)
        {
            return;
        }

        Log(">> CHECK");
        _isWaitingForGaid = true;
        GAIDGetter.ExecuteOnGaid(_onGaid ??= OnGaid);
    }

    protected override void AwakeSingleton()
    {
        if (!_panel.IsAlive())
        {
            InitPanel();
        }
        else
        {
            _cg = _panel.GetComponent<CanvasGroup>() ?? _panel.AddComponent<CanvasGroup>();
        }
    }

    protected override void Start()
    {
        isTestPassed = false;
        Coroutines.ActionDelayed(_check ??= Check, 2f);
    }

    protected override void Update()
    {
        if (!_isTestPassed && !_isMessageUp && !MobileNativePopupsController.isShowingNow && !isRetrievingData && Time.GameTime > 5f)
        {
            Check();
        }

        _updTimer += Time.DeltaTime;
        if (_updTimer >= 0.5f)
        {
            _updTimer = 0f;
            if (_panel.IsAlive() && _targetState != IsLayerWanted)
            {
                SetLayer(IsLayerWanted);
            }
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            return;
        }

        RestoreCheck();
        Coroutines.ActionDelayed(CheckFocusDelayed, 5f);
    }

    private void CheckFocusDelayed()
    {
        if (!_isTestPassed)
        {
            Log("Check by FOCUS_DELAYED - test is not passed");
            RestoreCheck();
        }
    }

    private void Log(string message)
    {
        if (isLog)
        {
            Spindle.Engine.Log.Info(LOG_PREFIX + message);
        }
    }

    private void InitPanel()
    {
        var canvas = UiObjects.CreateCanvas("CanvasVpnChecker", SORTING_ORDER);
        var root = canvas.SceneObject;
        root.Transform.SetParent(SceneObject.Transform, false);
        root.AddComponent<CanvasScaler>();
        var image = root.CreateImage("Image", new Color(0f, 0f, 0f, 0.5f));
        image.RectTransform!.StretchToParent();
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var plain = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        button.Colors = plain;
        button.onClick.AddListener(RestoreCheck);
        _panel = root;
        _cg = root.AddComponent<CanvasGroup>();
        Log("Init panel");
    }

    private void SetLayer(bool visible)
    {
        _targetState = visible;
        if (!_isFading)
        {
            _isFading = true;
            _transition = StartCoroutine(Fade());
        }
    }

    private IEnumerator Fade()
    {
        if (_panel.IsAlive() && _cg is not null)
        {
            if (_targetState && !_panel.ActiveSelf)
            {
                _cg.Alpha = 0f;
                _panel.SetActive(true);
            }

            while (_targetState ? _cg.Alpha < 1f : _cg.Alpha > 0f)
            {
                var step = Time.DeltaTime * 8f;
                _cg.Alpha = Math.Clamp(_cg.Alpha + (_targetState ? step : -step), 0f, 1f);
                yield return null;
            }

            _panel.SetActive(_targetState);
        }

        // A fade that ends inside StartCoroutine returns after this line, so the flag, not the routine, says "running".
        _isFading = false;
        _transition = null;
    }

    private void OnGaid()
    {
        _isWaitingForGaid = false;
        if (!VpnInterfaces.AnyTunnel(Network.GetInterfaceNames()))
        {
            NoteCheck(VpnCheckResult.noTunnel);
            isTestPassed = true;
            Log("VPN not detected. Continue.");
            return;
        }

        Log("_OnVpnFoundHandler");
        if (isDataRetrieved)
        {
            if (!_severData.isValidUser)
            {
                NoteCheck(VpnCheckResult.tunnelRefused);
                Log("VPN not allowed!");
                ShowVpnMessage();
            }
            else
            {
                NoteCheck(VpnCheckResult.tunnelAllowed);
                isTestPassed = true;
                Log("VPN allowed. Continue.");
            }

            return;
        }

        if (isRetrievingData)
        {
            return;
        }

        if (Network.Reachability != NetworkReachability.NotReachable)
        {
            NoteCheck(VpnCheckResult.askingServer);
            Coroutines.StartCoroutine(GetData());
        }
        else
        {
            NoteCheck(VpnCheckResult.noInternet);
            Log("No internet connection");
            ShowMessage(" ", _MSG_NO_INTERNET_TEXT, "Ok", null);
        }
    }

    private IEnumerator GetData()
    {
        isRetrievingData = true;
        var url = CheckUrl(checkServerAddress, App.Identifier, GAIDGetter.gaid);
        if (!SecureAddress.IsAllowed(url, out var reason))
        {
            Spindle.Engine.Log.Error(LOG_PREFIX + "refused the check server address " + checkServerAddress + ": it " + reason);
            _severData = new ServerResponseData();
            isDataRetrieved = true;
            isRetrievingData = false;
            Check();
            yield break;
        }

        using var request = Web.Get(url);
        request.SetRequestHeader("vd", VpnInterfaces.AnyTunnel(Network.GetInterfaceNames()) ? "true" : "false");
        request.Send();
        currentRequest = request;
        var timer = 0f;
        while (!request.IsDone && timer <= TIMEOUT)
        {
            timer += Time.DeltaTime;
            yield return null;
        }

        currentRequest = null;

        if (request.IsDone)
        {
            if (request.Result != WebRequestResult.Success)
            {
                Log("= Request Error: " + request.Error);
                _severData = new ServerResponseData();
            }
            else
            {
                Log("= Request responce: " + request.Text);
                _severData = Json.TryFromJson<ServerResponseData>(request.Text, out var answer, out _) && answer is not null ? answer : new ServerResponseData();
            }

            isDataRetrieved = true;
        }
        else if (!_isTestPassed)
        {
            NoteCheck(VpnCheckResult.timedOut);
            ShowMessage("", message_timeout, "Ok", null);
        }

        isRetrievingData = false;
        Check();
    }

    private void NoteCheck(VpnCheckResult result)
    {
        _lastCheckResult = result;
        _lastCheckTime = Time.UnscaledTime;
    }

    private void ShowVpnMessage()
    {
        if (MobileNativePopupsController.isShowingNow)
        {
            return;
        }

        ShowMessage(_MSG_HEADER, _MSG_TEXT, _MSG_BTN, _quit ??= Quit);
    }

    // One message of the gate at a time: the checks of the frames while it waits would queue copies.
    private void ShowMessage(string title, string text, string button, Action? onDismiss)
    {
        if (_isMessageUp || MobileNativePopupsController.instance is not { } popups)
        {
            return;
        }

        _isMessageUp = true;
        _messageClosed ??= () => _isMessageUp = false;
        popups.ShowMessage(title, text, button, _tryAgain ??= TryAgain, onDismiss is null ? _messageClosed : () =>
        {
            _isMessageUp = false;
            onDismiss();
        });
    }

    private void TryAgain()
    {
        _isMessageUp = false;
        Log("Try again click");
        // Forgotten at the click: the per-frame check may run before the delayed one and would act on the old answer.
        isDataRetrieved = false;
        Coroutines.ActionDelayed(_check ??= Check, 0.5f);
    }

    private void Quit()
    {
        Log("Quit app");
        App.Quit();
    }
}
