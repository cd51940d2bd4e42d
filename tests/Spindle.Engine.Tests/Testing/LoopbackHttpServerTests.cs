/*
 * Tests the loopback HTTP server by sending it real requests with HttpClient. A test maps a path
 * to a handler that returns a LoopbackResponse, sends a request to UriFor, then checks both the
 * client's answer and what the server recorded. Requests lists what was heard so far, while
 * NextRequest waits for the next one, which lets tests act while an answer is still pending. The
 * test framework creates a new instance per test, so the server and client are not shared between
 * tests.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Threading.Channels;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Engine.Tests.Testing;

public sealed class LoopbackHttpServerTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    // No automatic decompression: these tests look at the bytes the server really sends.
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public void Dispose()
    {
        // One test disposes the server itself, so the server's Dispose must also cope with this
        // second call.
        _client.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Requests_are_matched_on_the_exact_path_and_keep_query_and_headers()
    {
        // GetQueryValue decodes the value: v=2%203 is sent back as "v=2 3", while Target and Query
        // keep the text as it was sent.
        _server.Map("/config", request => LoopbackResponse.Text("v=" + request.GetQueryValue("v")));
        using var message = new HttpRequestMessage(HttpMethod.Get, _server.UriFor("/config?v=2%203&flag"));
        message.Headers.TryAddWithoutValidation("X-Api-Key", "abc");

        using var matched = await _client.SendAsync(message);
        using var unmatched = await _client.GetAsync(_server.UriFor("/config/extra"));

        Assert.Equal(HttpStatusCode.OK, matched.StatusCode);
        Assert.Equal("v=2 3", await matched.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, unmatched.StatusCode);

        // The two requests were awaited one after the other, so index 0 is the matched one. The
        // request that got 404 is recorded as well.
        var first = _server.Requests[0];
        Assert.Equal("GET", first.Method);
        Assert.Equal("/config?v=2%203&flag", first.Target);
        Assert.Equal("/config", first.Path);
        Assert.Equal("v=2%203&flag", first.Query);
        // A key without an equals sign gives an empty text, and a key that is absent gives null.
        Assert.Equal("", first.GetQueryValue("flag"));
        Assert.Null(first.GetQueryValue("missing"));
        // Header names are looked up without regard to case, both here and through the Headers
        // collection.
        Assert.Equal("abc", first.GetHeader("x-api-key"));
        Assert.Equal("abc", first.Headers["X-API-KEY"]);
        Assert.Equal("/config/extra", _server.Requests[1].Path);
    }

    [Theory]
    [InlineData(LoopbackContentEncoding.Gzip, "gzip")]
    [InlineData(LoopbackContentEncoding.Deflate, "deflate")]
    public async Task Encoding_compresses_the_body_and_names_it(LoopbackContentEncoding encoding, string name)
    {
        _server.Map("/packed", _ => new LoopbackResponse { BodyText = "packed text", Encoding = encoding });

        using var response = await _client.GetAsync(_server.UriFor("/packed"));
        var raw = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal([name], response.Content.Headers.ContentEncoding);
        // The length sent must be that of the compressed bytes, not of the original text.
        Assert.Equal(raw.Length, response.Content.Headers.ContentLength);
        // HTTP's "deflate" means the zlib format, so it is unpacked with ZLibStream; a
        // DeflateStream would trip over the zlib header.
        using var input = new MemoryStream(raw);
        using Stream decompressor = encoding == LoopbackContentEncoding.Gzip
            ? new GZipStream(input, CompressionMode.Decompress)
            : new ZLibStream(input, CompressionMode.Decompress);
        using var text = new StreamReader(decompressor, Encoding.UTF8);
        Assert.Equal("packed text", await text.ReadToEndAsync());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Request_bodies_are_read_with_length_or_chunked(bool chunked)
    {
        _server.Map("/events", request => LoopbackResponse.Text(request.BodyText.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // One line is 24 ASCII characters, so the body is 48,000 bytes, and its character count
        // equals its byte count.
        var payload = string.Concat(Enumerable.Repeat("{\"event\":\"level_start\"}\n", 2000));
        using var content = new StringContent(payload, Encoding.UTF8, "application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, _server.UriFor("/events")) { Content = content };
        // True makes the client send the body in chunks without a Content-Length; false sends it
        // with a known length. The server must read the same body either way.
        message.Headers.TransferEncodingChunked = chunked;

        using var response = await _client.SendAsync(message);

        var received = await _server.NextRequest();
        Assert.Equal("POST", received.Method);
        Assert.Equal(payload, received.BodyText);
        Assert.Equal(chunked ? "chunked" : null, received.GetHeader("Transfer-Encoding"));
        Assert.Equal(payload.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Status_reason_and_headers_are_sent_as_given()
    {
        _server.Map("/teapot", _ =>
        {
            var response = LoopbackResponse.Status(418);
            response.Reason = "Short And Stout";
            response.Headers["Retry-After"] = "7";
            return response;
        });
        // An exception in a handler must become a 500 answer with its message in the body, so the
        // client is not left waiting.
        _server.Map("/throws", _ => throw new InvalidOperationException("handler broke"));

        using var teapot = await _client.GetAsync(_server.UriFor("/teapot"));
        using var broken = await _client.GetAsync(_server.UriFor("/throws"));

        Assert.Equal(418, (int)teapot.StatusCode);
        Assert.Equal("Short And Stout", teapot.ReasonPhrase);
        Assert.Equal("7", teapot.Headers.GetValues("Retry-After").Single());
        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);
        Assert.Contains("handler broke", await broken.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Held_answer_is_sent_when_the_test_releases_it()
    {
        // Asynchronous continuations keep SetResult from running the waiting server code inline on
        // the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Map("/slow", _ => new LoopbackResponse { BodyText = "finally", HoldUntil = release.Task });

        var pending = _client.GetStringAsync(_server.UriFor("/slow"));
        // Waits until the server has heard the request. Without it, the next check could pass
        // merely because nothing had arrived yet.
        await _server.NextRequest();
        Assert.False(pending.IsCompleted);

        release.SetResult();

        Assert.Equal("finally", await pending);
    }

    [Fact]
    public async Task Never_answered_connection_is_closed_when_the_server_is_disposed()
    {
        _server.Map("/silent", _ => LoopbackResponse.NeverAnswer());

        var pending = _client.GetAsync(_server.UriFor("/silent"));
        // Makes sure the connection is open and the request read before the server is disposed; it
        // also takes the only recorded request off the queue.
        var received = await _server.NextRequest();
        Assert.Equal("/silent", received.Path);
        Assert.False(pending.IsCompleted);

        _server.Dispose();

        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
        // After disposal the queue is closed and empty, so waiting for another request fails at
        // once instead of hanging.
        await Assert.ThrowsAsync<ChannelClosedException>(() => _server.NextRequest());
    }

    [Fact]
    public async Task Closed_without_answer_fails_the_client()
    {
        _server.Map("/hangup", _ => LoopbackResponse.CloseWithoutAnswer());

        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync(_server.UriFor("/hangup")));
        // The client may retry a GET the server dropped, but every attempt was heard.
        Assert.NotEmpty(_server.Requests);
        Assert.All(_server.Requests, request => Assert.Equal("/hangup", request.Path));
    }

    [Fact]
    public async Task Refusing_uri_refuses_connections()
    {
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync(LoopbackHttpServer.RefusingUri()));

        // Tells a failed connection apart from other request errors, such as a name that does not
        // resolve or a broken answer.
        Assert.Equal(HttpRequestError.ConnectionError, error.HttpRequestError);
        Assert.Equal("127.0.0.1", LoopbackHttpServer.RefusingUri().Host);
    }
}
