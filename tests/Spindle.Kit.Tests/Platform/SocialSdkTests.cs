/*
 * Checks the desktop social SDK: delayed initialization, app events written to disk, logins
 * through an on-screen sheet, and refused settings. Create ties each SDK to the shared sheet and
 * the host's engine. Init takes effect on a later host step, and until then logins and events are
 * refused, so tests step the host before going on. Login answers arrive through callbacks and are
 * collected in a list whose order matters.
 */
using System.Numerics;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Social;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Platform;

public sealed class SocialSdkTests : HostedTest
{
    private readonly SocialLoginSheet _sheet = new();

    [Fact]
    public void Initialization_completes_on_the_next_frame_and_runs_every_waiting_callback_once()
    {
        var sdk = Create();
        var calls = new List<string>();

        sdk.Init(() => calls.Add("first"));
        sdk.Init(() => calls.Add("second"));
        Assert.False(sdk.IsInitialized);
        Host.Step();
        Assert.True(sdk.IsInitialized);
        // The SDK is ready by now, yet the callback still waits for the next frame, so "later" is
        // absent until the second step.
        sdk.Init(() => calls.Add("later"));
        Assert.Equal(["first", "second"], calls);
        Host.Step();

        Assert.Equal(["first", "second", "later"], calls);
    }

    [Fact]
    public void Activations_and_app_events_are_recorded_as_json_lines_once_initialized()
    {
        var sdk = Create();
        // This call comes before Init, so it writes no line and logs the error checked at the end.
        // That leaves two lines: the activation below and level_done.
        sdk.ActivateApp();
        // ActivateApp is itself the callback, so it runs when initialization completes and is
        // accepted.
        sdk.Init(sdk.ActivateApp);
        Host.Step();

        sdk.LogAppEvent("level_done", 2.5f, new Dictionary<string, object> { ["level"] = 3, ["mode"] = "fast", ["won"] = true });

        var lines = File.ReadAllLines(sdk.EventsPath).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("activate_app", lines[0].GetProperty("event").GetString());
        Assert.Equal("level_done", lines[1].GetProperty("event").GetString());
        Assert.Equal(2.5, lines[1].GetProperty("valueToSum").GetDouble());
        var parameters = lines[1].GetProperty("parameters");
        Assert.Equal(3, parameters.GetProperty("level").GetInt32());
        Assert.Equal("fast", parameters.GetProperty("mode").GetString());
        Assert.True(parameters.GetProperty("won").GetBoolean());
        // The host has not been stepped since the event was logged, so its clock still shows the
        // recorded time and the two can be compared exactly.
        Assert.Equal(Host.Time.GetUtcNow().UtcDateTime, lines[1].GetProperty("time").GetDateTime());
        Assert.Contains("[SocialSdk] ActivateApp refused: the SDK is not initialized", Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_login_gives_a_token_that_is_never_logged_or_written_and_cancel_gives_none()
    {
        var sdk = Create();
        sdk.Init(null);
        Host.Step();
        var results = new List<SocialLoginResult>();

        sdk.LogInWithReadPermissions([], results.Add);
        // This login is refused while the first still waits for the sheet, so its error arrives
        // first. The list then holds the error at 0, the token at 1 and the cancelled login at 2.
        sdk.LogInWithReadPermissions([], results.Add);
        Host.Step(2);
        Assert.Equal("a login is already in progress", Assert.Single(results).Error);
        Tap(_sheet.LogInButton!);
        sdk.LogInWithReadPermissions([], results.Add);
        Tap(_sheet.CancelButton!);

        Assert.Equal(3, results.Count);
        var token = results[1].AccessToken;
        Assert.NotNull(token);
        Assert.True(token.TokenString.Length >= 32);
        Assert.True(token.ExpirationTime > Host.Time.GetUtcNow().UtcDateTime);
        Assert.True(results[2].Cancelled);
        Assert.Null(results[2].AccessToken);
        // Turning the token or the result into text must not give the token away either, since
        // such text easily ends up in a log.
        Assert.DoesNotContain(token.TokenString, token.ToString() + results[1], StringComparison.Ordinal);

        // Saves the preferences first, so that a token kept there would be on disk when the files
        // are searched.
        Host.Engine.Prefs.Save();
        Assert.DoesNotContain(Host.Log.Messages(), line => line.Contains(token.TokenString, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(Host.DataFolder, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(token.TokenString, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_settings_can_keep_initialization_from_completing_and_every_login_then_fails()
    {
        var sdk = Create(new SocialSdkSettings { FailInitialization = true });
        var completed = false;
        var results = new List<SocialLoginResult>();

        sdk.Init(() => completed = true);
        // One step is enough for a normal start; five show that completion is withheld and not
        // merely late.
        Host.Step(5);
        sdk.LogInWithReadPermissions([], results.Add);
        Host.Step();

        Assert.False(sdk.IsInitialized);
        Assert.False(completed);
        Assert.Equal("the SDK is not initialized", Assert.Single(results).Error);
        Assert.False(_sheet.IsOpen);
        Assert.False(File.Exists(sdk.EventsPath));
    }

    /// <summary>
    /// An empty name gives no file at all, and the "../" path would lead out of the data folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../outside.jsonl")]
    public void An_events_file_outside_the_data_folder_is_refused(string fileName)
    {
        var error = Assert.Throws<ArgumentException>(() => new SocialSdkSettings { EventsFileName = fileName }.Validate());
        Assert.Equal(nameof(SocialSdkSettings.EventsFileName), error.ParamName);
    }

    private DesktopSocialSdk Create(SocialSdkSettings? settings = null) => new(settings ?? new SocialSdkSettings(), _sheet, Host.Engine);

    /// <summary>
    /// Needs an open sheet, as the button's position is read before anything else. The step after
    /// the tap lets its result arrive before the caller goes on.
    /// </summary>
    private void Tap(Button button)
    {
        Vector2 centre = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Host.Step();
        Host.Tap(centre);
        Host.Step();
    }
}
