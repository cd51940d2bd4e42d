/*
 * Runs the real game window twice over one data folder and judges it by screenshot colours, log
 * lines and the requests a loopback server received. The first run gets its switch from that
 * server and is driven by two scripted clicks; the second gets no clicks and shows whether the
 * login outlived the process. The frame constants order the first run, so each numbered screenshot
 * is taken before the click that changes the screen. The folder and server belong to one test
 * instance, while the X display is shared by the class.
 */
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The social login button on the menu in the real window: remote values from a loopback server switch
/// it on, a scripted tap opens the social SDK's login sheet, a tap on its log-in button logs in, and the
/// button is gone, in this run and the next.
/// </summary>
public sealed class SocialLoginWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string SocialBlue = "#1877F2";
    private const string CancelGrey = "#D9D9D9";
    private const int ShownFrame = 90;
    private const int ButtonClickFrame = 100;
    private const int SheetFrame = 110;
    private const int LogInClickFrame = 120;
    private const int Frames = 150;

    // Window pixels (top-left origin) of the 540 × 960 window.
    private static readonly (int X, int Y) MenuLoginButton = (270, 810);
    private static readonly (int X, int Y) SheetLogInButton = (270, 500);
    /// <summary>
    /// These boxes lie left of the click points at x 270, so a change in layout has to move both
    /// the points and the boxes.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height) MenuLoginEdge = (115, 790, 20, 40);
    private static readonly (int X, int Y, int Width, int Height) SheetLogInEdge = (115, 475, 20, 50);
    private static readonly (int X, int Y, int Width, int Height) SheetCancelEdge = (175, 565, 15, 40);

    private readonly TestFolder _folder = new("spindle-social-window-tests");
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_remote_switch_shows_the_login_button_and_a_scripted_login_removes_it_for_good()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{ "facebook_login_button_enable": true }"""));
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        // The settings carry the loopback server's own address, so they can only be written once
        // the server exists.
        var settings = WriteSettings();
        var data = _folder.DataFolder;

        var log = await GameRun.RunAsync(
            display.Display,
            data,
            Frames,
            [
                "--settings", settings,
                .. _folder.Shot(ShownFrame, "shown"),
                "--click", GameRun.Click(MenuLoginButton, ButtonClickFrame),
                .. _folder.Shot(SheetFrame, "sheet"),
                "--click", GameRun.Click(SheetLogInButton, LogInClickFrame),
                "--screenshot", _folder.ShotPath("after"),
            ]);

        Assert.True(Covered(_folder.Load("shown"), MenuLoginEdge, SocialBlue), "the login button on the menu\n" + log);
        Assert.True(Covered(_folder.Load("sheet"), SheetLogInEdge, SocialBlue) && Covered(_folder.Load("sheet"), SheetCancelEdge, CancelGrey), "the login sheet with log in and cancel");
        // Exactly one line is wanted here and below, so a click that opened the sheet or logged in
        // twice would fail too.
        Assert.Single(GameRun.LinesWith(log, "[SocialSdk] login sheet shown"));
        Assert.Single(GameRun.LinesWith(log, "[SocialSdk] logged in"));
        Assert.False(Covered(_folder.Load("after"), MenuLoginEdge, SocialBlue), "the login button stayed after the login");
        Assert.Contains("\"event\":\"activate_app\"", File.ReadAllText(Path.Combine(data, "social_events.jsonl")), StringComparison.Ordinal);
        // The login is reported once to the stats server.
        var login = Assert.Single(_server.Requests, static r => r.Path == "/games/progress");
        Assert.Equal("fb_login", login.GetQueryValue("type"));
        Assert.Equal("True", login.GetQueryValue("is_new_record"));

        // The same data folder carries the login over, and the same settings still serve the
        // enabling switch. The run lasts 100 frames, past frame 90 where the button was visible in
        // the first run.
        var next = await GameRun.RunAsync(display.Display, data, ShownFrame + 10, "--settings", settings, "--screenshot", _folder.ShotPath("next"));

        // Without this the next check could pass merely because the remote switch had not arrived.
        Assert.NotEmpty(GameRun.LinesWith(next, "Remote data loaded and ready"));
        Assert.False(Covered(_folder.Load("next"), MenuLoginEdge, SocialBlue), "the login button came back in the next run");
    }

    // The remote configuration and the stats from the loopback server.
    private string WriteSettings() => GameRun.WriteSettings(_folder.Path, shipped =>
    {
        shipped["analytics"]!["remoteConfig"]!["address"] = _server.UriFor("/config").ToString();
        // The address ends in a slash and is a prefix: the game's request arrives at
        // /games/progress, the route mapped in the test.
        shipped["stats"]!["address"] = _server.BaseUri + "games/";
    });

    private static bool Covered(PngImage shot, (int X, int Y, int Width, int Height) box, string hex) =>
        ScreenPixels.CountIs(shot, box, hex) >= box.Width * box.Height * 9 / 10;
}
