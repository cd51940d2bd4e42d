/*
 * Runs the web request service against a real HTTP server on the loopback interface, while
 * timeouts follow a fake clock that moves only when a test advances it. A test maps a path to an
 * answer, gets a request from the service, sends it and awaits its Completion, after which result,
 * status, error and body can be read. Failures are reported through those properties rather than
 * as exceptions; exceptions are for misuse, such as a malformed header or a second send. The
 * server also records what it received, so tests can check what was sent.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Time stands still unless a test calls Advance, so a request to a silent server stays pending
    /// for as long as the test needs.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly WebRequestService _service;

    public WebRequestTests() => _service = new WebRequestService(_time);

    /// <summary>
    /// The service goes first, so requests still in flight are aborted while the server exists. One
    /// test has already disposed the service by then, so its Dispose has to tolerate a second call.
    /// </summary>
    public void Dispose()
    {
        _service.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Ok_answer_gives_success_with_status_body_and_headers()
    {
        _server.Map("/hello", _ =>
        {
            // The accented letters take two bytes each in UTF-8, so a wrong decoding would show in
            // the text.
            var response = LoopbackResponse.Text("héllo wörld");
            response.Headers["X-Served-By"] = "loopback";
            return response;
        });

        var request = await SendAsync("/hello");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo wörld", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), request.Data);
        // Set as "X-Served-By" and looked up in lower case: header names are matched without
        // regard to case, and an absent one gives null.
        Assert.Equal("loopback", request.GetResponseHeader("x-served-by"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("Content-Type"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
        Assert.False(request.KeepWaiting);
    }

    [Fact]
    public async Task Request_headers_reach_the_server_and_the_last_value_set_wins()
    {
        _server.Map("/echo", _ => LoopbackResponse.Text("ok"));
        var request = _service.Get(_server.UriFor("/echo?x=1").AbsoluteUri);
        request.SetRequestHeader("X-Game-Key", "first");
        // Differs from the first name only in case, so it must replace that value rather than add
        // a second header.
        request.SetRequestHeader("x-game-key", "second");
        request.SetRequestHeader("Content-Type", "application/json");

        await request.Send().Completion;

        var received = Assert.Single(_server.Requests);
        Assert.Equal("GET", received.Method);
        // The recorded path leaves out the query, and the mapping to "/echo" matched without it as
        // well.
        Assert.Equal("/echo", received.Path);
        Assert.Equal("second", received.GetHeader("X-Game-Key"));
        Assert.Equal("application/json", received.GetHeader("Content-Type"));
        // The test never sets this header; the service offers compression by itself.
        Assert.Contains("gzip", received.GetHeader("Accept-Encoding"));
    }

    [Theory]
    [InlineData(LoopbackContentEncoding.Gzip)]
    [InlineData(LoopbackContentEncoding.Deflate)]
    public async Task Compressed_bodies_are_decoded(LoopbackContentEncoding encoding)
    {
        var json = "{\"levels\":[" + string.Join(",", Enumerable.Range(0, 200)) + "]}";
        _server.Map("/config", _ =>
        {
            var response = LoopbackResponse.Json(json);
            response.Encoding = encoding;
            return response;
        });

        var request = await SendAsync("/config");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(json, request.Text);
        // Data holds the decoded bytes, not the compressed ones that crossed the wire.
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.Data);
    }

    /// <summary>
    /// The cases cover a declared charset, a quoted charset name, a byte order mark without a
    /// charset, and an unknown charset that falls back to UTF-8 instead of failing.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x63, 0x61, 0x66, 0xE9 }, "café")]
    [InlineData("text/plain; charset=\"utf-16\"", new byte[] { 0x6F, 0x00, 0x6B, 0x00 }, "ok")]
    [InlineData("text/plain", new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, "{}")]
    [InlineData("text/plain; charset=no-such-charset", new byte[] { 0xC3, 0xA9 }, "é")]
    public async Task Text_follows_the_byte_order_mark_then_the_declared_charset_then_utf8(string contentType, byte[] body, string expected)
    {
        _server.Map("/text", _ => LoopbackResponse.Bytes(body, contentType));

        var request = await SendAsync("/text");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(expected, request.Text);
        // Data stays exactly as received: in the third case the mark is missing from Text, but its
        // three bytes are still here.
        Assert.Equal(body, request.Data);
    }

    /// <summary>
    /// An error status is still a complete answer, so the code and body stay available, and Error
    /// is built from the protocol version, code and reason phrase.
    /// </summary>
    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    public async Task Error_status_gives_protocol_error_and_keeps_the_body(int status, string expectedError)
    {
        _server.Map("/broken", _ => LoopbackResponse.Json("{\"error\":\"down\"}", status));

        var request = await SendAsync("/broken");

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(expectedError, request.Error);
        Assert.Equal("{\"error\":\"down\"}", request.Text);
    }

    [Fact]
    public async Task Redirect_is_followed_to_the_final_answer()
    {
        _server.Map("/old", _ => LoopbackResponse.Redirect("/new"));
        _server.Map("/new", _ => LoopbackResponse.Text("moved here"));

        var request = await SendAsync("/old");

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The code is that of the final answer, not of the redirect, although the server saw both
        // requests.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("moved here", request.Text);
        Assert.Equal(["/old", "/new"], _server.Requests.Select(r => r.Path));
    }

    [Fact]
    public async Task Refused_connection_gives_connection_error_without_a_code()
    {
        var request = _service.Get(new Uri(LoopbackHttpServer.RefusingUri(), "/anything").AbsoluteUri);

        await request.Send().Completion;

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // Zero means that no status line ever arrived. Text and Data are empty rather than null,
        // so callers can read them without a check.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Data);
    }

    [Fact]
    public async Task Server_that_hangs_up_without_answering_gives_connection_error()
    {
        _server.Map("/hangup", _ => LoopbackResponse.CloseWithoutAnswer());

        var request = await SendAsync("/hangup");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        // The connection was made here, so the message differs from that of a refused one even
        // though the result is the same.
        Assert.Equal("Received no valid response", request.Error);
    }

    [Theory]
    [InlineData("Content-Encoding", "gzip", "this is not gzip at all")] // does not decompress
    [InlineData("Content-Length", "5000", "only part")]                 // cut short
    public async Task Body_that_cannot_be_read_gives_data_processing_error(string header, string value, string body)
    {
        _server.Map("/broken", _ =>
        {
            var response = LoopbackResponse.Text(body);
            // Overrides a header so that it contradicts the body: the text is not gzip, or is far
            // shorter than the 5000 bytes announced.
            response.Headers[header] = value;
            return response;
        });

        var request = await SendAsync("/broken");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The status arrived before reading failed, so the code is kept, but the part of the body
        // that did arrive is not exposed as Text.
        Assert.Equal(200, request.ResponseCode);
        Assert.StartsWith("Cannot read the response body: ", request.Error);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// Columns are the request's own timeout, the service default and the one that should apply. A
    /// request value of 0 means the default is used; any other value here wins over it.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 5)]
    [InlineData(0, 3, 3)]
    public async Task Server_that_never_answers_times_out_on_the_given_clock(int requestTimeout, int serviceDefault, int effective)
    {
        _server.Map("/silent", _ => LoopbackResponse.NeverAnswer());
        _server.Map("/ping", _ => LoopbackResponse.Text("pong"));
        _service.DefaultTimeoutSeconds = serviceDefault;
        var request = _service.Get(_server.UriFor("/silent").AbsoluteUri);
        request.TimeoutSeconds = requestTimeout;

        request.Send();
        // Waits until the request has reached the server, so the clock is moved only while it is
        // really in flight.
        await _server.NextRequest();
        // Stops one millisecond short of the limit, at 4.999 s in the first case; the later
        // advance of 1 ms then reaches it exactly.
        _time.Advance(TimeSpan.FromSeconds(effective) - TimeSpan.FromMilliseconds(1));
        // A full round trip gives an early timeout time to show before the check.
        await SendAsync("/ping");
        Assert.False(request.IsDone);

        _time.Advance(TimeSpan.FromMilliseconds(1));
        await request.Completion;

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task Abort_ends_the_request_at_once()
    {
        _server.Map("/silent", _ => LoopbackResponse.NeverAnswer());
        var request = _service.Get(_server.UriFor("/silent").AbsoluteUri).Send();
        await _server.NextRequest();

        request.Abort();

        // Checked without awaiting anything: Abort must finish the request before it returns, and
        // Completion ends normally rather than as cancelled or faulted.
        Assert.True(request.IsDone);
        Assert.True(request.Completion.IsCompletedSuccessfully);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);

        // A second abort on a finished request must do nothing, not throw or change the error.
        request.Abort();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Disposing_the_service_aborts_requests_in_flight()
    {
        _server.Map("/silent", _ => LoopbackResponse.NeverAnswer());
        var request = _service.Get(_server.UriFor("/silent").AbsoluteUri).Send();
        await _server.NextRequest();

        _service.Dispose();
        // Code awaiting a request must not hang when the service goes away, so disposal has to
        // complete it.
        await request.Completion;

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Throws<ObjectDisposedException>(() => _service.Get(_server.BaseUri.AbsoluteUri));
    }

    /// <summary>
    /// Get accepts these strings without throwing and the failure shows up on the request. The
    /// scheme has to be checked as well as the syntax, since on Unix .NET parses "/relative/path"
    /// as an absolute file path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void Unsupported_url_is_done_at_once_without_a_request(string url)
    {
        var request = _service.Get(url).Send();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Unsupported URL", request.Error);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Line breaks and NUL could end a header early or start another one. Names must also be
    /// non-empty and free of spaces and colons, and a value outside ASCII is refused too.
    /// </summary>
    [Theory]
    [InlineData("X-Evil\r\nHost", "value")]
    [InlineData("X-Evil\nHost", "value")]
    [InlineData("X-Fine", "value\r\nX-Injected: 1")]
    [InlineData("X-Fine", "value\nX-Injected: 1")]
    [InlineData("X-Fine", "value\rmore")]
    [InlineData("X-Fine", "nul\0byte")]
    [InlineData("X-Player", "Zoë")]
    [InlineData("", "value")]
    [InlineData("Bad Name", "value")]
    [InlineData("Bad:Name", "value")]
    public void Header_that_could_break_the_request_is_rejected(string name, string value)
    {
        var request = _service.Get(_server.BaseUri.AbsoluteUri);

        // Thrown when the header is set, before anything is sent. Assert.Throws wants this exact
        // type, so a derived exception would fail the test.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public async Task A_sent_request_cannot_be_sent_or_changed_again()
    {
        _server.Map("/once", _ => LoopbackResponse.Text("ok"));
        var request = _service.Get(_server.UriFor("/once").AbsoluteUri).Send();

        // The request may or may not have been answered at this point; the rule counts from Send,
        // and the check after completion shows that it still holds then.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 5);

        await request.Completion;
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Single(_server.Requests);
    }

    [Fact]
    public async Task Polling_allocates_nothing_while_waiting_or_when_done()
    {
        _server.Map("/silent", _ => LoopbackResponse.NeverAnswer());
        _server.Map("/done", _ => LoopbackResponse.Text("done"));
        var waiting = _service.Get(_server.UriFor("/silent").AbsoluteUri).Send();
        await _server.NextRequest();
        var done = await SendAsync("/done");

        // The server never answers and the clock never moves, so this request stays in progress
        // during the whole measurement.
        Assert.Equal(WebRequestResult.InProgress, waiting.Result);
        Assert.Equal("", waiting.Text);
        Assert.Empty(waiting.Data);
        Assert.Equal(0, PollAndCountBytes(waiting));
        Assert.Equal(0, PollAndCountBytes(done));
    }

    /// <summary>
    /// Returns the bytes this thread allocated over 1000 polls, leaving out the first poll, which
    /// may fill caches.
    /// </summary>
    private static long PollAndCountBytes(WebRequest request)
    {
        var sink = 0L;
        // Warm up once so the measurement sees only steady-state reads.
        sink += Poll(request);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000; frame++)
            sink += Poll(request);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Passing the sum as an object boxes it, which allocates, so this has to come after the
        // count is taken.
        GC.KeepAlive(sink);
        return allocated;
    }

    /// <summary>
    /// Reads the properties a game loop would poll and adds them up, so that no read goes unused.
    /// For a finished request this means Text cannot be decoded afresh on each read without showing
    /// up as allocation.
    /// </summary>
    private static long Poll(WebRequest request)
    {
        var score = request.KeepWaiting ? 1 : 0;
        score += request.IsDone ? 1 : 0;
        score += (int)request.Result;
        score += request.Error?.Length ?? 0;
        score += request.Text.Length + request.Data.Length;
        score += request.GetResponseHeader("Content-Type")?.Length ?? 0;
        return score + request.ResponseCode;
    }

    /// <summary>
    /// Completion also ends normally for failed requests, so callers must look at Result; awaiting
    /// does not throw on a bad status or a lost connection.
    /// </summary>
    private async Task<WebRequest> SendAsync(string pathAndQuery)
    {
        var request = _service.Get(_server.UriFor(pathAndQuery).AbsoluteUri);
        await request.Send().Completion;
        return request;
    }
}
