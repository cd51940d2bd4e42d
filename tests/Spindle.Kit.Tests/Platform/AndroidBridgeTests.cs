/*
 * Runs the Android Java fronts against a desktop bridge and checks lookups, error texts and
 * toasts. The constructor builds the bridge on the host's main thread and log and installs it in
 * PlatformServices, where the fronts find it. Toast tests post runnables through
 * AndroidToastCaller, wait until the bridge's UI thread is idle, then step the host before they
 * read what is on screen. Leaving out either wait would let a test look before the toast has
 * arrived.
 */
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Android;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Platform;

public sealed class AndroidBridgeTests : HostedTest, IDisposable
{
    private readonly DesktopAndroidBridge _bridge;

    public AndroidBridgeTests()
    {
        _bridge = new DesktopAndroidBridge(Host.Engine.MainThread, Host.Engine.Log);
        PlatformServices.AndroidBridge = _bridge;
    }

    /// <summary>
    /// The calls are only stored here and run inside the test. That matters because xUnit reads
    /// this static data without the test instance, so no bridge from the constructor can be counted
    /// on yet.
    /// </summary>
    public static TheoryData<string, Action, string> BadCalls => new()
    {
        { "unknown class", () => _ = new AndroidJavaClass("android.widget.Toastt"), "java.lang.ClassNotFoundException: android.widget.Toastt" },
        { "unknown static field", () => new AndroidJavaClass("android.widget.Toast").GetStatic<int>("LENGTH_MEDIUM"), "no static field with name='LENGTH_MEDIUM' in class android.widget.Toast" },
        { "unknown static method", () => new AndroidJavaClass("android.widget.Toast").CallStatic<AndroidJavaObject>("makeToast"), "no static method with name='makeToast'" },
        { "unknown instance method", () => Activity().Call("finishAffinity"), "no method with name='finishAffinity' taking 0 argument(s) of these types in class com.spindlestudio.engine.SpindlePlayerActivity" },
        { "wrong arguments", () => Activity().Call("runOnUiThread", "not a runnable"), "no method with name='runOnUiThread' taking 1 argument(s)" },
        { "no such constructor", () => _ = new AndroidJavaObject("java.lang.String"), "no constructor taking 0 argument(s) of these types in class java.lang.String" },
        { "wrong result type", () => new AndroidJavaClass("android.widget.Toast").GetStatic<string>("LENGTH_LONG"), "java.lang.ClassCastException: android.widget.Toast.LENGTH_LONG gave Int32, not String" },
        { "instance call on a class", () => new AndroidJavaClass("android.widget.Toast").Call("show"), "android.widget.Toast is a class" },
        { "toast off the UI thread", () => MakeTextHere(), "Can't toast on a thread that has not called Looper.prepare()" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_that_fits_nothing_fails_like_the_java_bridge_naming_what_is_missing(string what, Action call, string message)
    {
        // Assert.Throws accepts the exact type alone, so an exception of a derived type would fail
        // the row as well.
        var error = Assert.Throws<AndroidJavaException>(call);
        // The expected text need only be a part of the message; the row's label goes in front of
        // the failure output to tell the cases apart.
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), what + ": " + error.Message);
    }

    [Fact]
    public void The_player_class_gives_the_activity_its_context_and_the_toast_constants()
    {
        Assert.True(PlatformServices.HasAndroidBridge);
        var activity = Activity();
        Assert.Equal(DesktopAndroidBridge.ACTIVITY_CLASS, activity.ClassName);
        Assert.Same(_bridge.Activity, activity.Handle);
        // The wrappers come from two separate calls, so it is their handles that must be the same
        // object.
        Assert.Same(activity.Call<AndroidJavaObject>("getApplicationContext")!.Handle, activity.Call<AndroidJavaObject>("getApplicationContext")!.Handle);

        var toastClass = new AndroidJavaClass("android.widget.Toast");
        Assert.Equal(1, toastClass.GetStatic<int>("LENGTH_LONG"));
        Assert.Equal(0, toastClass.GetStatic<int>("LENGTH_SHORT"));
        Assert.Equal("héllo", new AndroidJavaObject("java.lang.String", "héllo").Call<string>("toString"));
    }

    [Fact]
    public void Without_an_installed_bridge_the_fronts_say_what_is_missing()
    {
        // The restart leaves PlatformServices without the bridge that the constructor installed,
        // which the next assertion confirms before the front is tried.
        Host.Restart();

        Assert.False(PlatformServices.HasAndroidBridge);
        var error = Assert.Throws<InvalidOperationException>(() => new AndroidJavaClass(AndroidPlayer.CLASS_NAME));
        Assert.Contains("PlatformServices.AndroidBridge is not set", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same timings must hold at scale 0, where game time stands still, because toasts are
    /// timed on real time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Toasts_show_one_after_another_in_request_order_each_for_its_length_of_real_time(float timeScale)
    {
        Time.TimeScale = timeScale;
        var caller = new AndroidToastCaller();
        caller.ShowOnUiThread("New highscore reached!");
        caller.ShowOnUiThread("short one", "LENGTH_SHORT");
        caller.ShowOnUiThread("Try reaching a new high score!");
        _bridge.UiThread.WaitUntilIdle();
        Host.Step();

        var toasts = _bridge.Toasts!;
        Assert.Equal("New highscore reached!", toasts.CurrentText);
        // The count leaves out the toast on screen: three were requested, one is showing, two
        // wait.
        Assert.Equal(2, toasts.PendingCount);
        // The steps bracket each change. The first long toast is still there at 3.4 s and gone at
        // 3.6 s; the short one is there at 5.4 s and replaced by 5.8 s; the last has ended by 9.4
        // s.
        Host.RunFor(3.4);
        Assert.Equal("New highscore reached!", toasts.CurrentText);
        Host.RunFor(0.2);
        Assert.Equal("short one", toasts.CurrentText);
        Host.RunFor(1.8);
        Assert.Equal("short one", toasts.CurrentText);
        Host.RunFor(0.4);
        Assert.Equal("Try reaching a new high score!", toasts.CurrentText);
        Host.RunFor(3.6);
        Assert.Null(toasts.CurrentText);
        Assert.False(toasts.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_toast_keeps_its_own_text_when_several_wait_for_the_ui_thread()
    {
        var caller = new AndroidToastCaller();
        // Pausing holds both runnables back until ToastString already reads "two". A runnable that
        // read the property instead of its own copy would then show "two" both times.
        _bridge.UiThread.Pause();
        caller.ShowOnUiThread("one");
        caller.ShowOnUiThread("two");
        Assert.Equal("two", caller.ToastString);
        _bridge.UiThread.Resume();
        _bridge.UiThread.WaitUntilIdle();
        Host.Step();

        Assert.Equal("one", _bridge.Toasts!.CurrentText);
        Host.RunFor(3.6);
        Assert.Equal("two", _bridge.Toasts.CurrentText);
    }

    [Fact]
    public void A_toast_is_drawn_near_the_bottom_takes_no_touch_and_outlives_a_scene_load()
    {
        Scenes.Register("next", _ => { });
        var game = UiObjects.CreateCanvas("game");
        var play = game.SceneObject.CreateButton("Play", "Play", Color.White);
        // The button fills the screen, so a tap at the toast's position counts as a play unless
        // the toast takes it.
        play.SceneObject.GetComponent<RectTransform>()!.StretchToParent();
        var plays = 0;
        play.onClick.AddListener(() => plays++);
        new AndroidToastCaller().ShowOnUiThread("hello");
        _bridge.UiThread.WaitUntilIdle();
        Host.Step();

        var box = _bridge.Toasts!.Box!.GetScreenRect();
        // Screen Y grows upwards, so a centre below a quarter of the height lies near the bottom
        // edge.
        Assert.True(box.Center.Y < Host.Engine.Screen.Height / 4f, $"toast at {box}");
        Host.Tap(box.Center);
        Assert.Equal(1, plays);

        Scenes.LoadScene("next");
        Host.Step(2);
        Assert.Equal("hello", _bridge.Toasts!.CurrentText);
    }

    [Fact]
    public void A_runnable_that_throws_is_logged_and_the_ui_thread_goes_on()
    {
        var activity = Activity();
        // The failing runnable is queued first, so the toast after it appears only if the UI
        // thread survives the exception.
        activity.Call("runOnUiThread", new AndroidJavaRunnable(() => throw new InvalidOperationException("boom")));
        new AndroidToastCaller().ShowOnUiThread("after");
        _bridge.UiThread.WaitUntilIdle();
        Host.Step();

        Assert.True(Host.Log.ContainsText("Uncaught exception on the Android UI thread: System.InvalidOperationException: boom"));
        Assert.Equal("after", _bridge.Toasts!.CurrentText);
    }

    /// <summary>
    /// This hides the base method, and since the class lists IDisposable again, a call through the
    /// interface lands here too. The bridge goes first, while the host whose thread and log it was
    /// given still exists.
    /// </summary>
    public new void Dispose()
    {
        _bridge.Dispose();
        base.Dispose();
    }

    private static AndroidJavaObject Activity() =>
        new AndroidJavaClass(AndroidPlayer.CLASS_NAME).GetStatic<AndroidJavaObject>(AndroidPlayer.CURRENT_ACTIVITY)!;

    /// <summary>
    /// Calls makeText directly on the test's own thread instead of through runOnUiThread, which is
    /// what provokes the Looper error. The 1 is the value of LENGTH_LONG.
    /// </summary>
    private static void MakeTextHere()
    {
        var context = Activity().Call<AndroidJavaObject>("getApplicationContext");
        new AndroidJavaClass("android.widget.Toast").CallStatic<AndroidJavaObject>("makeText", context, "x", 1);
    }
}
