/*
 * Checks when the Facebook login button is visible, how a login is counted and reported, and how
 * the button waits for remote values. Each test maps /config on a loopback server, builds a
 * LoginButtonRig on the host and steps frames; where values are fetched, their arrival lets the
 * button decide. It decides to show when the remote switch is on and the stored login count is
 * zero. That count lives in Prefs, which outlive a host restart.
 */
using Spindle.Engine;
using Spindle.Kit.Engagement;
using Spindle.Platform.Desktop.Social;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Engagement;

public sealed class KVFacebookLoginButtonTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host is the server's client, so it is released first.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A null answer makes the server reply with status 500. Like an empty object, it leaves the
    /// button on the rig's remoteStateDefault of false, so it stays hidden. A stored count of 1
    /// hides it even with the switch on.
    /// </summary>
    [Theory]
    [InlineData("""{"facebook_login_button_enable": true}""", 0, true)]
    [InlineData("""{"facebook_login_button_enable": true}""", 1, false)]
    [InlineData("""{"facebook_login_button_enable": false}""", 0, false)]
    [InlineData("""{}""", 0, false)]
    [InlineData(null, 0, false)]
    public void The_button_is_hidden_until_the_remote_values_are_known_then_shown_only_by_the_switch_and_no_login(string? answer, int storedLogins, bool shown)
    {
        _server.Map("/config", _ => answer is null ? LoopbackResponse.Status(500) : LoopbackResponse.Json(answer));
        // Stored before the rig is built, so the count is in place whenever the component reads
        // it.
        Prefs.SetInt(KVFacebookLoginButton.KEY_LOGINS_COUNT, storedLogins);
        var rig = new LoginButtonRig(_host, _server);
        _host.Step();
        Assert.True(rig.Login.isStarted);
        Assert.False(rig.IsButtonShown);

        rig.FetchRemoteValues();
        // The fetch has finished by now, but its values are announced on the next frame, so
        // nothing may have changed yet.
        Assert.False(rig.IsButtonShown);
        _host.RunFor(1);

        Assert.Equal(shown, rig.IsButtonShown);
    }

    [Fact]
    public void A_login_with_a_token_is_counted_once_reported_once_and_hides_the_button_in_this_and_later_runs()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"facebook_login_button_enable": true}"""));
        var rig = new LoginButtonRig(_host, _server);
        rig.FetchRemoteValues();
        _host.Step();
        Assert.True(rig.IsButtonShown);

        _host.Tap(rig.Button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        // A second start while the sheet is up (a double tap, a script) must not start a second login.
        rig.Login.Login();
        Assert.True(rig.Sheet.IsOpen);
        rig.TapLogIn();

        Assert.Equal(1, rig.Login.successfullLoginsCount);
        var submitted = Assert.Single(rig.Submitted);
        Assert.Equal(new Dictionary<string, string> { ["type"] = "fb_login" }, submitted.Stats);
        Assert.True(submitted.IsNewRecord);
        Assert.False(rig.IsButtonShown);
        Assert.Equal(1, rig.Sdk.SuccessfulLogins);

        // Shown again by a new decision? The count says no.
        rig.Login.Enabled = false;
        rig.Login.Enabled = true;
        Assert.False(rig.IsButtonShown);

        // The stored count is what carries over; a second rig gives the new run its own button to
        // decide about.
        _host.Restart();
        var next = new LoginButtonRig(_host, _server);
        next.FetchRemoteValues();
        _host.RunFor(1);
        Assert.Equal(1, next.Login.successfullLoginsCount);
        Assert.False(next.IsButtonShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_or_failed_login_changes_nothing_and_a_later_login_still_counts(bool isForcedFailure)
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"facebook_login_button_enable": true}"""));
        var rig = new LoginButtonRig(_host, _server, new SocialSdkSettings { ForcedLoginError = isForcedFailure ? "network down" : "" });
        rig.FetchRemoteValues();
        _host.Step();

        rig.Login.Login();
        // A forced failure leaves no sheet to tap, so that case steps two frames and looks for the
        // warning, while the other taps Cancel.
        if (isForcedFailure)
        {
            _host.Step(2);
            Assert.False(rig.Sheet.IsOpen);
            Assert.Contains("[SocialSdk] login failed: network down", _host.Log.Messages(LogLevel.Warning));
        }
        else
        {
            rig.TapCancel();
        }

        Assert.Equal(0, rig.Login.successfullLoginsCount);
        Assert.Empty(rig.Submitted);
        Assert.True(rig.IsButtonShown);
        // The later login is tried after a cancel alone, because the forced error stays in the
        // rig's settings and applies to a second attempt too.
        if (!isForcedFailure)
        {
            rig.Login.Login();
            rig.TapLogIn();
            Assert.Equal(1, rig.Login.successfullLoginsCount);
            Assert.Single(rig.Submitted);
        }
    }

    [Fact]
    public void Buttons_of_scenes_left_while_the_values_do_not_come_leave_one_wait_behind_and_the_last_one_still_shows()
    {
        // The answer is held back while the player restarts match after match.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Map("/config", _ =>
        {
            var answer = LoopbackResponse.Json("""{"facebook_login_button_enable": true}""");
            // The answer is held until release is set, so the fetch stays out during all five
            // rebuilds.
            answer.HoldUntil = release.Task;
            return answer;
        });
        var rig = new LoginButtonRig(_host, _server);
        _host.Step();
        // Just the first half of the fetch runs here; FinishFetch would block on the answer that
        // is still held.
        rig.BeginFetch();
        var holder = rig.Login.SceneObject;
        var button = rig.Button;
        for (var scene = 0; scene < 5; scene++)
        {
            // Every restart builds the menu again; its panel is hidden and shown with each match.
            Objects.Destroy(holder);
            holder = new SceneObject("FacebookLogin");
            button = holder.CreateUi("ButtonFacebookLogin").SceneObject.AddComponent<Button>();
            button.SceneObject.SetActive(false);
            holder.AddComponent<KVFacebookLoginButton>().remoteStateDefault = false;
            _host.Step();
            // Hiding and showing makes the started component go through being enabled again, which
            // must not add another wait.
            holder.SetActive(false);
            holder.SetActive(true);
            _host.Step();
        }

        // A wait per button would hold every scene the player left for as long as the values do not come.
        Assert.Equal(1, rig.Remote.waitingWhenInitedCount);

        release.SetResult();
        rig.FinishFetch();
        _host.RunFor(1);

        // Five holders were destroyed, the rig's own and the first four rebuilt ones, so this is
        // the button of the fifth rebuild.
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Empty(_host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_button_destroyed_before_the_remote_values_came_only_says_so_when_they_come()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"facebook_login_button_enable": true}"""));
        var rig = new LoginButtonRig(_host, _server);
        _host.Step();
        // The component has already started and is waiting for the values, so their arrival will
        // find it destroyed.
        Objects.Destroy(rig.Login.SceneObject);

        rig.FetchRemoteValues();
        _host.RunFor(1);

        Assert.Contains("KVFacebookLoginButton: remote values came after the object was already destroyed", _host.Log.Messages());
        Assert.Empty(_host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Enabling_before_the_start_decides_nothing_and_the_start_does()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"facebook_login_button_enable": true}"""));
        var rig = new LoginButtonRig(_host, _server);
        // The rig hides the button, so it is shown by hand here: a decision made before the start
        // would then be visible as a change. The first frame makes the decision, and with no
        // values known it hides the button.
        rig.Button.SceneObject.SetActive(true);

        rig.Login.Enabled = false;
        rig.Login.Enabled = true;
        Assert.True(rig.IsButtonShown);
        Assert.False(rig.Login.isStarted);

        _host.Step();
        Assert.False(rig.IsButtonShown);
    }

    [Fact]
    public void The_button_reports_app_activation_after_the_sdk_initializes_and_on_every_resume()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("{}"));
        var rig = new LoginButtonRig(_host, _server);
        Assert.False(rig.Sdk.IsInitialized);
        _host.Step();
        Assert.True(rig.Sdk.IsInitialized);

        _host.Engine.SetPaused(true);
        _host.Engine.SetPaused(false);
        _host.Engine.SetPaused(true);
        _host.Engine.SetPaused(false);

        var lines = File.ReadAllLines(rig.Sdk.EventsPath);
        // The SDK's initialization gives one line and each of the two resumes one more, which
        // makes three; pausing adds none.
        Assert.Equal(3, lines.Length);
        Assert.All(lines, line => Assert.Contains("\"event\":\"activate_app\"", line, StringComparison.Ordinal));
    }
}
