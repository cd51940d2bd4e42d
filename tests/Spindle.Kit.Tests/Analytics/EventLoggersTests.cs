/*
 * Follows events from the Firebase and Facebook loggers to their files, and a social login to a
 * loopback stats server. The Firebase test separates two moments: a worker finishes the dependency
 * check, and a later frame lets the main thread send the queue. The Facebook test queues an event
 * before the SDK is initialized and finds it in the file afterwards. The login test wires the
 * button to the stats sender and then waits on real sockets through WaitForStats.
 */
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Engagement;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Social;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The analytics-service and social-SDK loggers, and the social login's one stats record.</summary>
public sealed class EventLoggersTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    [Fact]
    public void A_score_before_the_family_is_ready_is_queued_then_logged_with_item_id_and_game_id_first()
    {
        var services = AnalyticsFamily.Install(Host);
        var initializer = FirebaseInitializer.instance!;
        var logger = FirebaseLogger.instance!;
        Host.Step();
        logger.SubmitScore(120, true);
        // No answer from the dependency check has been picked up yet, so the score has to wait in
        // the queue.
        Assert.Single(logger.queue);
        Assert.False(logger.isDependencyReady);

        // The family answers its check on a worker; the main thread picks it up on a later frame.
        var familyReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // This event fires on the worker's side, so it tells that the check is done without
        // stepping the main thread.
        initializer.onFirebaseInitializedFirebaseThread += () => familyReady.TrySetResult();
        Host.Step(2);
        familyReady.Task.WaitForWorker();
        // The worker has finished, yet the score is still queued, because sending waits for a main
        // thread frame.
        Assert.Single(logger.queue);
        Host.Step(3);

        Assert.True(initializer.isFirebaseInitialized);
        var line = Assert.Single(File.ReadAllLines(services.Events.EventsPath));
        using var json = JsonDocument.Parse(line);
        Assert.Equal("level_complete", json.RootElement.GetProperty("event").GetString());
        // Raw text pins order and kind together: item_id is a number, the score is the string
        // "120", and the two ids come before it.
        Assert.Equal(
            """{"item_id":0,"game_id":"com.spindlestudio.spindle","score":"120"}""".Replace("com.spindlestudio.spindle", App.Identifier, StringComparison.Ordinal),
            json.RootElement.GetProperty("parameters").GetRawText());
    }

    [Fact]
    public void Level_complete_carries_its_pairs_in_order()
    {
        AnalyticsFamily.Install(Host);
        var logger = FirebaseLogger.instance!;
        // Turning the dependency wait off makes the logger write during the call, so the file can
        // be read at once.
        logger.isDependencyResolve = false;

        logger.LogLevelComplete(3, 12.5f, "endless", "hard");

        Assert.True(Host.Log.ContainsText("FirebaseLogger: Submit firebase stats"));
        var line = File.ReadAllLines(Path.Combine(Host.DataFolder, DesktopAnalyticsEvents.FILE_NAME)).Single();
        using var json = JsonDocument.Parse(line);
        // EnumerateObject keeps the order in the file, so this checks the sequence of the pairs
        // and not just their presence.
        Assert.Equal(
            ["item_id", "game_id", "item_name", "level", "completition_time", "game_mode", "difficulty"],
            json.RootElement.GetProperty("parameters").EnumerateObject().Select(p => p.Name));
        Assert.Equal("level_complete", json.RootElement.GetProperty("parameters").GetProperty("item_name").GetString());
    }

    [Fact]
    public void The_social_logger_activates_the_app_at_creation_and_each_resume_and_holds_events_until_initialized()
    {
        var sdk = new DesktopSocialSdk(new SocialSdkSettings(), new SocialLoginSheet(), Host.Engine);
        PlatformServices.SocialSdk = sdk;
        var logger = FacebookEventLogger.instance!;
        // The event is logged before any frame has run, so it is queued and must appear exactly
        // once after initialization.
        logger.LogFacebookEvent("match_end", new Dictionary<string, object> { ["score"] = 4 });
        Assert.Single(logger.queue);

        Host.Step(3);
        Host.Engine.SetPaused(true);
        // Pause and resume happen with no frame between them, and the resume must still count.
        Host.Engine.SetPaused(false);
        Host.Step(2);

        var lines = File.ReadAllLines(sdk.EventsPath);
        // One activation comes from the start and one from the resume, which makes 2.
        Assert.Equal(2, lines.Count(l => l.Contains("\"activate_app\"", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.Contains("\"match_end\"", StringComparison.Ordinal));
        Assert.True(Host.Log.ContainsText("Analytics [FacebookEventLogger]: Facebook not initialized - Init"));
        Assert.True(Host.Log.ContainsText("Analytics [FacebookEventLogger]: Activate app after init"));
        Assert.True(Host.Log.ContainsText("Analytics [FacebookEventLogger]: Facebook initialized. ActivateApp."));
    }

    [Fact]
    public void The_social_login_reaches_the_stats_server_once_as_fb_login()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"facebook_login_button_enable": true}"""));
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        var rig = new LoginButtonRig(Host, _server);
        // The sender has to exist before the login, because the delegate below skips the call when
        // there is no instance.
        new NetworkStatsSenderSettings { Address = _server.BaseUri + "games/" }.Create();
        // As the composition root connects it.
        KVFacebookLoginButton.submitCustomStats = static (stats, isNewRecord) => NetworkStatsSender.instance?.SubmitCustomStats(stats, isNewRecord);
        // The button is enabled by a remote value, so the configuration must be fetched before the
        // tap.
        rig.FetchRemoteValues();
        Host.Step();

        Host.Tap(rig.Button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        // Login is called again before the player confirms and once more afterwards; neither may
        // add a second login or a second stats record.
        rig.Login.Login();
        rig.TapLogIn();
        rig.Login.Login();
        WaitForStats();
        // The extra frames give a wrongly repeated record time to show up before the requests are
        // counted.
        Host.Step(5);
        // The configuration fetch goes to the same server, so the requests are filtered by path.
        var request = Assert.Single(_server.Requests, static r => r.Path == "/games/progress");
        Assert.EndsWith("&gaid=&type=fb_login&is_new_record=True", request.Query, StringComparison.Ordinal);
        Assert.Equal(1, rig.Login.successfullLoginsCount);
    }

    private void WaitForStats()
    {
        // At most 200 turns of up to 250 ms each, about 50 seconds. If no record arrives the loop
        // just ends, and the caller's Assert.Single reports it.
        for (var i = 0; i < 200 && !_server.Requests.Any(static r => r.Path == "/games/progress"); i++)
        {
            Host.Step();
            // Bounded: the request crosses a real socket.
            Task.WhenAny(_server.NextRequest(), Task.Delay(250)).GetAwaiter().GetResult();
        }
    }

    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }
}
