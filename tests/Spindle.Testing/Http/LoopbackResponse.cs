using System.IO.Compression;
using System.Net;
using System.Text;

namespace Spindle.Testing.Http;

/// <summary>
/// What the loopback server answers. Headers set here are sent as given, so a test can also send
/// wrong ones on purpose (a Content-Length longer than the body, a Content-Encoding the body lacks).
/// </summary>
public sealed class LoopbackResponse
{
    public int StatusCode { get; set; } = 200;

    /// <summary>The reason phrase; null sends the usual one for the status code.</summary>
    public string? Reason { get; set; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public byte[] Body { get; set; } = [];

    public string BodyText
    {
        get => System.Text.Encoding.UTF8.GetString(Body);
        set => Body = System.Text.Encoding.UTF8.GetBytes(value);
    }

    /// <summary>Compression the server applies to <see cref="Body"/> before sending it.</summary>
    public LoopbackContentEncoding Encoding { get; set; }

    public LoopbackBehavior Behavior { get; set; }

    /// <summary>When set, the server holds the answer until this task completes (a slow server on cue).</summary>
    public Task? HoldUntil { get; set; }

    public static LoopbackResponse Text(string text, int statusCode = 200, string contentType = "text/plain; charset=utf-8")
    {
        var response = new LoopbackResponse { StatusCode = statusCode, BodyText = text };
        response.Headers["Content-Type"] = contentType;
        return response;
    }

    public static LoopbackResponse Json(string json, int statusCode = 200) =>
        Text(json, statusCode, "application/json; charset=utf-8");

    public static LoopbackResponse Bytes(byte[] body, string contentType = "application/octet-stream", int statusCode = 200)
    {
        var response = new LoopbackResponse { StatusCode = statusCode, Body = body };
        response.Headers["Content-Type"] = contentType;
        return response;
    }

    public static LoopbackResponse Status(int statusCode) => new() { StatusCode = statusCode };

    public static LoopbackResponse Redirect(string location, int statusCode = 302)
    {
        var response = new LoopbackResponse { StatusCode = statusCode };
        response.Headers["Location"] = location;
        return response;
    }

    public static LoopbackResponse NeverAnswer() => new() { Behavior = LoopbackBehavior.NeverAnswer };

    public static LoopbackResponse CloseWithoutAnswer() => new() { Behavior = LoopbackBehavior.CloseWithoutAnswer };

    internal byte[] Serialize(bool isHeadRequest)
    {
        var body = Compress(Body, Encoding);
        // These statuses never carry a body, so no framing is sent for one either.
        var mayHaveBody = StatusCode is >= 200 and not 204 and not 304;

        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(StatusCode).Append(' ').Append(Reason ?? DefaultReason(StatusCode)).Append("\r\n");
        foreach (var (name, value) in Headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (Encoding != LoopbackContentEncoding.None && !Headers.ContainsKey("Content-Encoding"))
            head.Append("Content-Encoding: ").Append(Encoding == LoopbackContentEncoding.Gzip ? "gzip" : "deflate").Append("\r\n");
        if (mayHaveBody && !Headers.ContainsKey("Content-Length"))
            head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        if (!Headers.ContainsKey("Connection"))
            head.Append("Connection: close\r\n");
        head.Append("\r\n");

        var headBytes = System.Text.Encoding.Latin1.GetBytes(head.ToString());
        if (!mayHaveBody || isHeadRequest)
            return headBytes;
        return [.. headBytes, .. body];
    }

    private static byte[] Compress(byte[] body, LoopbackContentEncoding encoding)
    {
        if (encoding == LoopbackContentEncoding.None)
            return body;
        using var output = new MemoryStream();
        // HTTP's "deflate" is the zlib format (RFC 1950), not a bare deflate stream.
        using (Stream compressor = encoding == LoopbackContentEncoding.Gzip
            ? new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)
            : new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            compressor.Write(body);
        }
        return output.ToArray();
    }

    private static string DefaultReason(int statusCode)
    {
        using var known = new HttpResponseMessage((HttpStatusCode)statusCode);
        return known.ReasonPhrase ?? "Unknown";
    }
}
