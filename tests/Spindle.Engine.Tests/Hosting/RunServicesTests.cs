/*
 * Exercises engine services through the live host that HostedTest provides: messages sent by name,
 * the main-thread queue, pointer input, coroutines that wait on web requests, destruction, static
 * state, app facts and the log file. Tests of queued work, input and routines set things up first
 * and then call Host.Step, because a frame has to run before the result can be seen. Host.Restart
 * plays the part of a second engine run in the same process. The nested behaviours and the static
 * counter are what the engine calls back into, and the tests read their public fields to see what
 * arrived.
 */
using System.Collections;
using System.Numerics;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Engine.Tests.Hosting;

public sealed class RunServicesTests : HostedTest
{
    public sealed class Listener : Behaviour
    {
        public List<string> Heard = [];

        public void OnAnswer(string value) => Heard.Add(value);

        /// <summary>
        /// Private and without a parameter, so sending by name is also tested on a non-public
        /// method and with no argument.
        /// </summary>
        private void Ping() => Heard.Add("ping");
    }

    public static class RunCounter
    {
        public static int Value;

        /// <summary>
        /// An explicit static constructor runs on the first access to the class, so the reset is
        /// registered when the test sets Value to 3, before the restart that must bring it back to
        /// 0.
        /// </summary>
        static RunCounter() => AppRunState.RegisterReset(() => Value = 0);
    }

    [Fact]
    public void SendMessage_reaches_methods_by_name_on_the_named_object()
    {
        var listener = new SceneObject("GaidReceiver").AddComponent<Listener>();
        Objects.SendMessage("GaidReceiver", "OnAnswer", "abc");
        Objects.SendMessage("GaidReceiver", "Ping");
        // An unknown method and an unknown object must each leave a log line with the missing
        // name, without throwing or reaching the listener.
        Objects.SendMessage("GaidReceiver", "Missing", "x");
        Objects.SendMessage("Nobody", "OnAnswer", "x");

        Assert.Equal(["abc", "ping"], listener.Heard);
        Assert.True(Host.Log.ContainsText("Missing"));
        Assert.True(Host.Log.ContainsText("Nobody"));
    }

    [Fact]
    public async Task Work_queued_from_another_thread_runs_on_the_main_thread_in_the_frame()
    {
        int? ranOn = null;
        await Task.Run(() => MainThread.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        // The await ends only after Enqueue has returned, so null here means the action is waiting
        // and did not run on the worker.
        Assert.Null(ranOn);

        // The thread that steps the frames is the main thread, whichever one the test resumed on.
        var mainThread = Environment.CurrentManagedThreadId;
        Host.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.True(MainThread.IsMainThread);
    }

    [Fact]
    public void Pointer_presses_and_releases_last_one_frame_each()
    {
        Host.Input.Press(new Vector2(10, 20));
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);

        // No new press is made, so this step must end the down flag while the button still counts
        // as held.
        Host.Input.MoveTo(new Vector2(30, 20));
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Host.Input.Release();
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Host.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    public sealed class Fetcher : Behaviour
    {
        public string? Body;
        public WebRequest? Request;

        public IEnumerator Fetch(string url)
        {
            Request = Spindle.Engine.Web.Get(url);
            yield return Request.Send();
            // On failure the error text lands in Body, so a failed comparison shows the cause.
            Body = Request.Result == WebRequestResult.Success ? Request.Text : Request.Error;
        }
    }

    [Fact]
    public async Task A_routine_yields_a_web_request_and_goes_on_in_the_frame_after_the_answer()
    {
        using var server = new LoopbackHttpServer();
        server.Map("/texts", _ => LoopbackResponse.Json("{\"title\":\"Hi\"}"));
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        // The routine must run up to its first yield inside this call, because the next statement
        // already reads Request.
        fetcher.StartCoroutine(fetcher.Fetch(server.UriFor("/texts").ToString()));

        await fetcher.Request!.Completion;
        Assert.Null(fetcher.Body); // done on the worker, but the routine only sees it on the main thread
        Host.Step();
        Assert.Equal("{\"title\":\"Hi\"}", fetcher.Body);
    }

    [Fact]
    public void Destroying_a_transform_alone_is_refused_with_an_error()
    {
        var obj = new SceneObject("kept");
        Objects.Destroy(obj.Transform);
        Objects.DestroyImmediate(obj.Transform);
        // A frame runs before the check, so a destruction put off until then would be noticed too.
        // Each of the two refused calls logs its own error.
        Host.Step();
        Assert.True(obj.IsAlive());
        Assert.Equal(2, Host.Log.Messages(LogLevel.Error).Count(m => m.Contains("transform", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_engine_resets_registered_class_level_state()
    {
        RunCounter.Value = 3;
        Host.Restart();
        Assert.Equal(0, RunCounter.Value);
    }

    [Fact]
    public void Urls_go_to_the_host_opener_and_app_facts_come_from_the_options()
    {
        App.OpenUrl("https://example.org/app");
        Assert.Equal(["https://example.org/app"], Host.Urls.Opened);
        Assert.Equal(Host.DataFolder, App.PersistentDataPath);
        Assert.Equal(RuntimePlatform.LinuxPlayer, App.Platform);
        Assert.Equal(40, App.DeviceUniqueIdentifier.Length);
    }

    [Fact]
    public void The_log_file_in_the_data_folder_keeps_engine_lines()
    {
        Log.Info("hello from the run");
        Host.Restart();
        // The restart moves the finished run's log to the prev name, so the line is looked for
        // there.
        var text = File.ReadAllText(Path.Combine(Host.DataFolder, "Player-prev.log"));
        Assert.Contains("hello from the run", text, StringComparison.Ordinal);
    }
}
