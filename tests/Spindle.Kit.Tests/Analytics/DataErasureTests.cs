/*
 * Sends erasure requests to a loopback server and checks the request, the text the player is shown
 * and the thread the answer arrives on. Erase sets the address, starts the request, waits for its
 * worker and then steps one frame, because the answer is delivered on the main thread by a step.
 * EraseOnce wraps that and returns the one answer. Tests that need the request to stay open talk
 * to KitDataErasure directly and do the waiting themselves.
 */
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The player's erasure request: what reaches the server, and the answer the consent page shows.</summary>
public sealed class DataErasureTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// Each row holds a status, the body sent back and the reason expected in the message. A JSON
    /// error field is unwrapped, a line break becomes one space, and an empty body leaves the
    /// status alone in the brackets. For 429 and 503 the body is not shown.
    /// </summary>
    public static TheoryData<int, string, string> Refusals => new()
    {
        { 400, """{"error": "install_id is not 32 lowercase hex"}""", "the server refused it (400: install_id is not 32 lowercase hex)" },
        { 400, "bad id\r\nsecond line", "the server refused it (400: bad id second line)" },
        { 404, "", "the server refused it (404)" },
        { 429, "slow down", "the server is busy (429)" },
        { 503, "down", "the server failed (503)" },
    };

    [Fact]
    public void The_install_id_is_posted_off_the_main_thread_and_the_answer_comes_back_on_it()
    {
        _server.Map("/erase", _ => LoopbackResponse.Json("""{"erased": 7}"""));
        var id = KitInstallId.Get();
        var mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool Done, string Text, int Thread)>();

        Erase(_server.UriFor("/erase").ToString(), (done, text) => answers.Add((done, text, Environment.CurrentManagedThreadId)));

        // Equal thread ids prove the callback ran on the main thread, even though a worker did the
        // posting.
        Assert.Equal([(true, "Your data was deleted.", mainThread)], answers);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(App.Identifier, request.GetQueryValue("game_id"));
        using var body = JsonDocument.Parse(request.BodyText);
        Assert.Equal(id, body.RootElement.GetProperty("install_id").GetString());
        // A successful erasure leaves the install id as it was, and the id must not appear in the
        // log.
        Assert.Equal(id, KitInstallId.Get());
        Assert.False(Host.Log.ContainsText(id));
        Assert.True(Host.Log.ContainsText("KitDataErasure: the server erased 7 rows"));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_is_shown_with_the_servers_reason(int status, string body, string reason)
    {
        _server.Map("/erase", _ => LoopbackResponse.Text(body, status));

        var answer = EraseOnce(_server.UriFor("/erase?region=eu").ToString());

        Assert.Equal((false, "Could not delete your data: " + reason + ". Try again later."), answer);
        // A query already in the configured address must survive when the game id is added to it.
        Assert.Equal("eu", Assert.Single(_server.Requests).GetQueryValue("region"));
    }

    // The request body is written by hand; it must stay what the serializer made of {"install_id": id}.
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("quote\" back\\ <tag> & 'é' \u2028 \u0001")]
    public void The_request_body_is_what_the_serializer_wrote(string id)
    {
        Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, string> { ["install_id"] = id }), KitDataErasure.InstallIdBody(id));
    }

    [Fact]
    public void An_unreachable_server_a_silent_one_and_an_unusable_address_fail_plainly()
    {
        Assert.Equal((false, "Could not delete your data: the server could not be reached. Try again later."), EraseOnce(LoopbackHttpServer.RefusingUri() + "erase"));

        _server.Map("/erase", _ => LoopbackResponse.NeverAnswer());
        var answers = new List<(bool, string)>();
        KitDataErasure.instance!.eraseAddress = _server.UriFor("/erase").ToString();
        KitDataErasure.instance.Erase((done, text) => answers.Add((done, text)));
        // Waiting for the server to receive the request makes sure it is really out before the
        // second call is tried.
        _server.NextRequest().WaitForWorker();
        // While one request is out, another is refused with false; its callback would add
        // "second", so the single answer checked below proves it never ran.
        Assert.False(KitDataErasure.instance.Erase((_, _) => answers.Add((true, "second"))));
        // One second past the limit on the host's clock ends the wait, so the test does not sit
        // through the timeout in real time.
        Host.StepSeconds(KitDataErasure.instance.timeoutSeconds + 1);
        KitDataErasure.instance.LastRequest!.WaitForWorker();
        Host.Step();
        Assert.Equal([(false, "Could not delete your data: the server did not answer in time. Try again later.")], answers);

        Assert.Equal((false, "Could not delete your data: the game has no address to send it to. Try again later."), EraseOnce(""));
        // Plain http is accepted for the loopback server in the other tests, but for this host
        // name the address is refused.
        Assert.Equal((false, "Could not delete your data: the game's erase address is not usable. Try again later."), EraseOnce("http://kit.example/erase"));
    }

    [Fact]
    public void The_consent_page_button_waits_while_the_request_is_out_and_shows_the_answer()
    {
        var release = new TaskCompletionSource();
        // The reply is held until release completes, which keeps the request open while the button
        // is checked. Zero erased rows still count as success.
        _server.Map("/erase", _ => new LoopbackResponse { StatusCode = 200, BodyText = """{"erased": 0}""", HoldUntil = release.Task });
        KitDataErasure.instance!.eraseAddress = _server.UriFor("/erase").ToString();
        var panel = GdprPanelBuilder.Build(new SceneObject("Consent"));

        panel.DeleteData();
        _server.NextRequest().WaitForWorker();
        Host.Step();

        Assert.False(panel._buttonDeleteData!.Interactable);
        Assert.Equal(GDPRPanel.TEXT_DELETING, panel._textDeleteData!.Value);
        release.SetResult();
        KitDataErasure.instance.LastRequest!.WaitForWorker();
        Host.Step();
        Assert.True(panel._buttonDeleteData.Interactable);
        Assert.Equal("Your data was deleted.", panel._textDeleteData.Value);
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// The class lists IDisposable again, so the interface call lands on this hiding method;
    /// without the explicit base call the host would not be disposed.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    private (bool Done, string Text) EraseOnce(string address)
    {
        var answers = new List<(bool, string)>();
        Erase(address, (done, text) => answers.Add((done, text)));
        return Assert.Single(answers);
    }

    private void Erase(string address, Action<bool, string> onAnswer)
    {
        var erasure = KitDataErasure.instance!;
        erasure.eraseAddress = address;
        var before = erasure.LastRequest;
        Assert.True(erasure.Erase(onAnswer));
        // Some addresses fail before a request is made, leaving LastRequest null or still pointing
        // at an earlier one; waiting is right only for a new request.
        if (erasure.LastRequest is { } request && request != before)
        {
            request.WaitForWorker();
        }

        Host.Step();
    }
}
