/*
 * Tests the remote-config front: how it converts stored text, which default wins, and what it does
 * after a fetch that succeeds, fails or is throttled. StartFetch runs the Firebase start-up until
 * the front has begun its fetch. The fetch finishes on a worker, but triggers, onUpdated and
 * queued work run only when the host steps afterwards, so tests wait for the fetch first and then
 * run frames. A loopback server supplies the answers; tests that set no address exercise the path
 * where nothing answers.
 */
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;
using static Spindle.Kit.Tests.Analytics.AnalyticsFamily;

namespace Spindle.Kit.Tests.Analytics;

public sealed class FirebaseRemoteConfigControllerTests : IDisposable
{
    private const string FAILED_LINE = "Fetch failed for unknown reason";
    private readonly LoopbackHttpServer _server = new();

    private HeadlessHost Host { get; } = new();

    /// <summary>
    /// Columns are the stored text, the expected result and the caller's default, whose type
    /// selects the conversion. Each default differs from the expected result, so falling back to it
    /// would be noticed. Text that does not parse gives zero, not the default: "abc" asked as int
    /// gives 0 although the caller passed -1. Blanks around a number are ignored, and a comma
    /// counts as a decimal point, so "2,5" gives 2.5 as float but stays unchanged as string.
    /// </summary>
    public static TheoryData<string, object, object> Conversions => new()
    {
        { "2.5", 0, -1 },
        { "7", 7, -1 },
        { " 7 ", 7, -1 },
        { "abc", 0, -1 },
        { "2,5", 2.5f, -1f },
        { "2.5", 2.5f, -1f },
        { " -1e2 ", -100f, -1f },
        { "1.2.3", 0f, -1f },
        { "9000000000", 9000000000L, -1L },
        { "2.25", 2.25d, -1d },
        { "true", true, false },
        { "2,5", "2,5", "" },
    };

    /// <summary>
    /// "array" has no arm of its own in the switch of the test that reads these; it is served by
    /// the default arm.
    /// </summary>
    public static TheoryData<string> BrokenAnswers => new() { "500", "timeout", "not json", "array", "lone surrogate", "lone surrogate name" };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void GetValue_converts_by_the_asked_type(string stored, object expected, object callerDefault)
    {
        Install(Host);
        var remote = CreateRemoteConfig();
        remote.AddDefault("v", stored);

        // The arms share no common type because of bool and string, so each result is boxed as its
        // own type. With only the numeric arms they would all widen to double and Assert.Equal
        // would compare the wrong types.
        object actual = callerDefault switch
        {
            int d => remote.GetValue("v", d),
            float d => remote.GetValue("v", d),
            long d => remote.GetValue("v", d),
            double d => remote.GetValue("v", d),
            bool d => remote.GetValue("v", d),
            string d => remote.GetValue("v", d),
            _ => throw new ArgumentOutOfRangeException(nameof(callerDefault)),
        };

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void GetValue_of_an_unsupported_type_fails_and_of_an_unknown_key_gives_the_callers_default()
    {
        Install(Host);
        var remote = CreateRemoteConfig();
        remote.AddDefault("v", "1");

        // The key exists and its text would parse as a decimal, so the exception can only come
        // from the type.
        Assert.Throws<InvalidCastException>(() => remote.GetValue("v", 1m));
        Assert.Equal(-3, remote.GetValue("missing", -3));
        Assert.Equal("fallback", remote.GetValue("missing", "fallback"));
    }

    [Fact]
    public void Defaults_keep_the_first_value_of_a_key_and_stay_when_no_server_answers()
    {
        Install(Host);
        // The key "a" is listed twice to show that the first value stays, as it does for "b" added
        // twice through AddDefault.
        var remote = CreateRemoteConfig([Default("a", "1"), Default("a", "2"), Default("rewarded_count_1", "5")]);
        remote.AddDefault("b", "x");
        remote.AddDefault("b", "y");
        var updates = 0;
        var queued = false;
        remote.onUpdated += () => updates++;
        remote.ExecuteWhenInited(() => queued = true);

        // No server address was given to Install, so this fetch fails and only defaults remain.
        StartAndFetch(remote);
        Host.RunFor(1);

        Assert.Contains(FAILED_LINE, Host.Log.Messages(LogLevel.Warning));
        Assert.Equal("1", remote.GetValue("a", ""));
        Assert.Equal("x", remote.GetValue("b", ""));
        // The second value for "a" is logged as added although the lookup above still gives "1",
        // so this line does not prove that a default took effect.
        Assert.Contains("### [FirebaseRemote]: Add Def a 2", Host.Log.Messages());
        Assert.Equal("5", remote.GetValue("rewarded_count_1", ""));
        // The test registers neither this key nor the next; both values come from defaults the
        // front brings itself.
        Assert.Equal("10", remote.GetValue(FirebaseRemoteConfigController.KEY_SESSION_LEGTH_TO_INVOKE_BONUS, ""));
        Assert.False(remote.GetValue(FirebaseRemoteConfigController.KEY_IS_PART_OF_BONUS_EXPERIMENT, true));
        Assert.False(remote.isUpdated);
        Assert.Equal(0, updates);
        // Work queued for after the load is not run when the fetch fails.
        Assert.False(queued);
    }

    [Fact]
    public void A_fetch_from_the_server_fires_exact_triggers_then_onUpdated_then_queued_work()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"rate_review_delay": 30, "mode": "fast", "flag": true, "ratio": "2,5", "nested": {"a": 1}}"""));
        Install(Host, WithAddress(_server.UriFor("/config").ToString()));
        var order = new List<string>();
        // Two triggers watch the same key and differ only in a trailing blank. Only the exact
        // match may fire; the other must be logged as a mismatch.
        var remote = CreateRemoteConfig(
            [Default("rate_review_delay", "90")],
            [
                new OnInitAction { key = "mode", valueCheck = "fast", action = () => order.Add("trigger fast") },
                new OnInitAction { key = "mode", valueCheck = "fast ", action = () => order.Add("trigger with blank") },
            ]);
        remote.ExecuteWhenInited(() => order.Add("queued before"));
        remote.onUpdated += () =>
        {
            order.Add("onUpdated");
            // Queued from inside onUpdated, this must still run in the same pass, behind the work
            // that was queued earlier.
            remote.ExecuteWhenInited(() => order.Add("queued by a subscriber"));
        };

        StartAndFetch(remote);
        Assert.True(remote.isUpdated);
        // isUpdated is already true when the fetch task ends, but no callback has run yet; they
        // wait for the next frame on the main thread.
        Assert.Empty(order);
        Host.Step();
        // No frame is stepped between this call and the comparison, so once the values are loaded
        // the action has to run immediately.
        remote.ExecuteWhenInited(() => order.Add("after the load"));

        Assert.Equal(["trigger fast", "onUpdated", "queued before", "queued by a subscriber", "after the load"], order);
        // The server's 30 replaces the registered default of 90.
        Assert.Equal(30, remote.GetValue("rate_review_delay", 0));
        Assert.True(remote.GetValue("flag", false));
        Assert.Equal(2.5f, remote.GetValue("ratio", 0f));
        // A nested object is treated like a missing key and gives the caller's default, unlike
        // unparsable text, which gives zero.
        Assert.Equal(-1, remote.GetValue("nested", -1));
        Assert.Equal(-1, remote.GetValue("never_registered", -1));
        var lines = Host.Log.Messages();
        Assert.Contains("### [FirebaseRemote]: Fetch completed successfully!", lines);
        Assert.Contains(lines, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.Contains("### [FirebaseRemote]: mode is NOT triggered! Value mismatch", lines);
    }

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_is_logged_and_keeps_the_defaults(string kind)
    {
        _server.Map("/config", _ => kind switch
        {
            "500" => LoopbackResponse.Text("boom", 500),
            "timeout" => LoopbackResponse.NeverAnswer(),
            "not json" => LoopbackResponse.Text("<html>rate_review_delay=1</html>"),
            "lone surrogate" => LoopbackResponse.Json("""{"rate_review_delay": "1", "name": "\ud800"}"""),
            // As the fuzzer found it: a name the reader only decodes when the values are collected.
            "lone surrogate name" => LoopbackResponse.Json("""{"\ud800rqd":true,"intl":[1]}"""),
            _ => LoopbackResponse.Json("""[{"rate_review_delay": 1}]"""),
        });
        // The address carries an access key, which must never reach the log.
        var address = _server.UriFor("/config?key=s3cr3t-key").ToString();
        Install(Host, WithAddress(address, r => r with { FetchTimeoutSeconds = 2 }));
        var remote = CreateRemoteConfig([Default("rate_review_delay", "90")]);
        var updates = 0;
        remote.onUpdated += () => updates++;

        var fetch = StartFetch(remote);
        if (kind == "timeout")
        {
            // The request must have reached the server before the clock moves. Stepping three
            // seconds then passes the two-second timeout while the answer is still outstanding.
            _server.NextRequest().WaitForWorker();
            Host.StepSeconds(3);
        }

        fetch.WaitForWorker();
        Host.RunFor(1);

        Assert.Contains("### [FirebaseRemote]: Fetch encountered an error.", Host.Log.Messages());
        Assert.Contains(FAILED_LINE, Host.Log.Messages(LogLevel.Warning));
        Assert.True(Host.Log.ContainsText("[RemoteConfig] Fetch failed, defaults kept: "));
        Assert.False(remote.isUpdated);
        Assert.Equal(0, updates);
        Assert.Equal(90, remote.GetValue("rate_review_delay", 0));
        Assert.False(Host.Log.ContainsText("s3cr3t-key"));
        // The host and port must stay out of the log too, not only the key in the query.
        Assert.False(Host.Log.ContainsText(_server.BaseUri.Authority));
    }

    [Fact]
    public void A_throttled_fetch_is_logged_with_its_end_time_and_never_raises_onUpdated()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"mode": "fast"}"""));
        var services = Install(Host, WithAddress(_server.UriFor("/config").ToString(), r => r with { MinimumFetchIntervalSeconds = 60 }));
        // This direct fetch starts the 60-second interval, so the one the front makes during
        // start-up falls inside it and is throttled.
        var earlier = services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        // Taken before any frame is stepped, so the game clock still shows the moment of the first
        // fetch and the end time can be compared as exact text.
        var throttledUntil = Time.UtcNow.AddSeconds(60);
        var remote = CreateRemoteConfig();
        var updates = 0;
        remote.onUpdated += () => updates++;

        StartAndFetch(remote);
        earlier.WaitForWorker();
        Host.RunFor(2);

        Assert.Contains("Fetch throttled until " + throttledUntil.ToString(CultureInfo.InvariantCulture), Host.Log.Messages(LogLevel.Warning));
        Assert.False(remote.isUpdated);
        Assert.Equal(0, updates);
    }

    public void Dispose()
    {
        Host.Dispose();
        _server.Dispose();
    }

    /// <summary>Starts the service family's start-up and returns the front's fetch once the worker has begun it.</summary>
    private Task StartFetch(FirebaseRemoteConfigController remote)
    {
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        // Gives the front a frame to subscribe before the handler below does. With the two frames
        // stepped later this makes the three that the initializer needs to start its check.
        Host.Step();
        // Subscribed after the front, so it runs once the front's start-up has begun the fetch.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        initializer.onFirebaseInitializedFirebaseThread += () => started.TrySetResult();
        Host.Step(2);
        started.Task.WaitForWorker();
        return remote.LastFetch ?? throw new InvalidOperationException("The start-up began no fetch.");
    }

    /// <summary>
    /// Waits for the fetch only. The main-thread follow-up has not run on return, so callers must
    /// step the host before checking callbacks.
    /// </summary>
    private void StartAndFetch(FirebaseRemoteConfigController remote) => StartFetch(remote).WaitForWorker();
}
