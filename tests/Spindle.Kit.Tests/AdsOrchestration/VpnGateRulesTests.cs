using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Consent;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>
/// The VPN gate's rules behind its main roads: which interfaces are tunnels, adverts allowed only by the
/// current result, a fresh test on regained focus and on Try Again, and the identifier it sends filtered by consent.
/// </summary>
public sealed class VpnGateRulesTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly Queue<bool> _answers = new();
    private KitChain? _kit;

    public VpnGateRulesTests()
    {
        Host.Engine.Web.DefaultTimeoutSeconds = 2;
        // Each request takes the next queued answer; the last one holds.
        _server.Map("/c/s", _ => LoopbackResponse.Json("{\"isValidUser\":" + ((_answers.Count > 1 ? _answers.Dequeue() : _answers.Peek()) ? "true" : "false") + "}"));
    }

    [Theory]
    // interface name, whether it is a tunnel the server is asked about
    [InlineData("TUN0", true)]
    [InlineData("My_TUN0_link", true)]
    [InlineData("WG0", true)]
    [InlineData("Tap1", true)]
    [InlineData("PPP0", true)]
    [InlineData("eth0", false)]
    [InlineData("wlan0", false)]
    public void Tunnel_names_are_matched_whatever_their_case(string name, bool isTunnel)
    {
        Host.Network.InterfaceNames.Add(name);
        _answers.Enqueue(true);
        var kit = Kit();

        kit.StepUntil(() => kit.Gate!.isTestPassed);

        Assert.Equal(isTunnel ? 1 : 0, _server.Requests.Count);
        Assert.Equal(isTunnel, VpnInterfaces.IsTunnel(name));
    }

    [Fact]
    public void Regained_focus_tests_again_and_adverts_follow_the_current_result()
    {
        Host.Network.InterfaceNames.Add("tun0");
        _answers.Enqueue(true);
        _answers.Enqueue(false);
        var kit = Kit();
        kit.StepUntil(() => kit.Manager.IsInitialized);
        Assert.True(kit.Manager.IsAdsAllowed());

        Host.Engine.SetFocused(false);
        Host.Step();
        Host.Engine.SetFocused(true);
        Host.Step();
        Assert.False(kit.Gate!.isTestPassed);
        Assert.False(kit.Manager.IsAdsAllowed());
        kit.StepUntil(() => Host.Log.ContainsText("###VpnCheck: VPN not allowed!"));

        Assert.Equal(2, _server.Requests.Count);
        Assert.False(kit.Gate.isTestPassed);
        Assert.False(kit.Manager.IsAdsAllowed());
    }

    [Fact]
    public void Try_Again_asks_the_server_again_and_a_changed_answer_lets_play_go_on()
    {
        Host.Network.InterfaceNames.Add("tun0");
        _answers.Enqueue(false);
        _answers.Enqueue(true);
        var kit = Kit();
        var dialogs = (DesktopNativeDialogs)PlatformServices.NativeDialogs;
        kit.StepUntil(() => dialogs.Top is { Message: VpnCheckerController._MSG_TEXT });
        Assert.Equal(VpnCheckerController._MSG_BTN, dialogs.Top!.ButtonLabel(0));
        // A player reads the warning a while; past the first seconds the gate also checks every frame.
        kit.RunFor(6);

        Host.Tap(dialogs.Top.Button(0)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        kit.StepUntil(() => kit.Gate!.isTestPassed);
        kit.RunFor(1);

        Assert.Equal(2, _server.Requests.Count);
        Assert.True(Host.Log.ContainsText("###VpnCheck: Try again click"));
        Assert.Null(dialogs.Top);
        Assert.Equal(1, Host.Log.CountOf("###VpnCheck: VPN not allowed!"));
    }

    [Theory]
    // stored ads answer, analytics answer: the identifier goes to the check server only with both yes
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 0, false)]
    public void The_check_sends_the_identifier_only_with_both_answers_yes(int ads, int analytics, bool isSent)
    {
        ConsentFixture.SetStored(saved: 1, ads: ads, analytics: analytics, repaired: true);
        Host.Network.InterfaceNames.Add("tun0");
        _answers.Enqueue(true);
        var kit = Kit(MaxSdkConsentDialogState.Applies);

        kit.StepUntil(() => kit.Gate!.isTestPassed);

        var sent = Assert.Single(_server.Requests).GetQueryValue("gaid");
        Assert.True(GAIDGetter.IsIdValid(GAIDGetter.AdvertisingIdentifier));
        Assert.Equal(isSent ? GAIDGetter.AdvertisingIdentifier : "", sent);
    }

    public new void Dispose()
    {
        _kit?.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    private KitChain Kit(MaxSdkConsentDialogState state = MaxSdkConsentDialogState.DoesNotApply) =>
        _kit = new KitChain(Host, state, _server.BaseUri.ToString(), _server.BaseUri.ToString());
}
