using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop.Social;
using Spindle.Testing;
using static Spindle.Kit.Tests.Analytics.AnalyticsFamily;

namespace Spindle.Kit.Tests.Engagement;

/// <summary>
/// One run with the login button as the menu has it (a holder with the button as a hidden child), the
/// desktop social SDK with its real sheet, and remote values served by a loopback server.
/// </summary>
internal sealed class LoginButtonRig
{
    private readonly HeadlessHost _host;
    private readonly FirebaseInitializer _initializer;

    public LoginButtonRig(HeadlessHost host, LoopbackHttpServer server, SocialSdkSettings? social = null)
    {
        _host = host;
        Install(host, WithAddress(server.UriFor("/config").ToString()));
        Remote = CreateRemoteConfig();
        _initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        Sheet = new SocialLoginSheet();
        Sdk = new DesktopSocialSdk(social ?? new SocialSdkSettings(), Sheet, host.Engine);
        PlatformServices.SocialSdk = Sdk;
        KVFacebookLoginButton.submitCustomStats = (stats, isNewRecord) => Submitted.Add((new Dictionary<string, string>(stats), isNewRecord));

        var holder = new SceneObject("FacebookLogin");
        var button = holder.CreateUi("ButtonFacebookLogin").SceneObject.AddComponent<Button>();
        Button = button;
        button.SceneObject.SetActive(false);
        Login = holder.AddComponent<KVFacebookLoginButton>();
        Login.remoteStateDefault = false;
        button.onClick.AddListener(Login.Login);
    }

    public FirebaseRemoteConfigController Remote { get; }

    public SocialLoginSheet Sheet { get; }

    public DesktopSocialSdk Sdk { get; }

    public KVFacebookLoginButton Login { get; }

    public Button Button { get; }

    public List<(Dictionary<string, string> Stats, bool IsNewRecord)> Submitted { get; } = [];

    public bool IsButtonShown => Button.SceneObject.ActiveSelf;

    /// <summary>
    /// Lets the service family start and the remote front fetch; the values are announced on the next frame.
    /// Call it on the rig's first or second frame: the family checks its dependencies on its third.
    /// </summary>
    public void FetchRemoteValues()
    {
        BeginFetch();
        FinishFetch();
    }

    /// <summary>The first half of <see cref="FetchRemoteValues"/>: the family is ready and the fetch is out.</summary>
    public void BeginFetch()
    {
        if (!Login.isStarted)
        {
            _host.Step();
        }

        // Subscribed after the front's start, so it runs once the front's start-up has begun the fetch.
        var familyReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _initializer.onFirebaseInitializedFirebaseThread += () => familyReady.TrySetResult();
        _host.Step(2);
        familyReady.Task.WaitForWorker();
    }

    /// <summary>Waits for the fetch that <see cref="BeginFetch"/> started; the values are announced on the next frame.</summary>
    public void FinishFetch() =>
        (Remote.LastFetch ?? throw new InvalidOperationException("The start-up began no fetch.")).WaitForWorker();

    public void TapLogIn()
    {
        _host.Step();
        _host.Tap(Centre(Sheet.LogInButton ?? throw new InvalidOperationException("The login sheet is not up.")));
        _host.Step();
    }

    public void TapCancel()
    {
        _host.Step();
        _host.Tap(Centre(Sheet.CancelButton ?? throw new InvalidOperationException("The login sheet is not up.")));
        _host.Step();
    }

    private static System.Numerics.Vector2 Centre(Button button) => button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
}
