/*
 * Checks toasts against a recording bridge that takes the place of Android's. A toast request
 * waits as UI-thread work, and its text reaches Shown when RunUiThread runs, so the tests make
 * that call before reading the texts. The last test plays a match, to show that the game itself
 * raises toasts.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Screens;
using Spindle.Game.Tests.Support;
using Spindle.Kit.Platform;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Screens;

/// <summary>Toasts through the Android bridge: the names it calls, each toast's own text, and the game's two toasts.</summary>
public sealed class ToastMessageTests : HostedTest
{
    private readonly RecordingAndroidBridge _android = new();

    public ToastMessageTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets }) => PlatformServices.AndroidBridge = _android;

    [Fact]
    public void A_toast_reaches_android_by_the_fixed_names_with_its_own_copy_of_the_text()
    {
        var toast = new ToastMessage();
        toast.SetUp();
        Assert.Equal(
            ["class com.spindlestudio.engine.SpindlePlayer", "get com.spindlestudio.engine.SpindlePlayer.currentActivity"],
            _android.Calls);
        // The setup calls are dropped so that Take(4) below starts at the first toast's own calls.
        _android.Calls.Clear();

        toast.showToastOnUiThread("first");
        toast.showToastOnUiThread("second");
        // The shared field already holds the second text while both requests wait, so the first
        // toast comes out right only if its text was kept per request.
        Assert.Equal("second", toast.toastString);
        Assert.Empty(_android.Shown);

        _android.RunUiThread();

        Assert.Equal(["first", "second"], _android.Shown);
        Assert.Equal(
            ["class android.widget.Toast", "new java.lang.String", "get android.widget.Toast.LENGTH_LONG", "makeText context first 1"],
            _android.Calls.Take(4));
        Assert.Contains(Host.Log.Entries, e => e.Message.EndsWith(": Running on UI thread", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_android_runtime_a_toast_does_nothing()
    {
        // The restart leaves the game without the bridge set in the constructor, and nothing
        // installs it again.
        Host.Restart();
        var toast = new ToastMessage();

        toast.SetUp();
        toast.showToastOnUiThread("lost");

        Assert.Null(toast.currentActivity);
        Assert.Empty(_android.Calls);
    }

    [Fact]
    public void A_new_high_score_and_the_eighth_match_without_one_are_toasted()
    {
        // One match meets both conditions: the stored count is already 8, and a score of 1 beats
        // an empty record.
        Prefs.SetInt("matches_since_last_highscore", 8);
        StartGame(Host);
        Controller.Play();
        Controller.AddScore(1);
        Controller.Death();

        _android.RunUiThread();

        Assert.Equal(["Try reaching a new high score!", "New highscore reached!"], _android.Shown);
    }
}
