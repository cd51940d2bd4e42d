using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Blocking web downloads for tools and worker threads. Every call waits for the whole answer; on the main
/// thread it stalls the frame loop, which a caller may accept, so it only warns in the log. Request and HTTP errors (a status outside 2xx) reach the caller
/// as <see cref="HttpRequestException"/>; only <see cref="GetWWW"/> reads a broken body as empty text.
/// </summary>
public static class NetworkManager
{
    public const string USER_AGENT = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/60.0.3112.113 Safari/537.36";

    // One client for the process: sockets are pooled, and nothing here belongs to an app run.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    /// <summary>The process's shared client, also used by <see cref="FileDownloader"/>.</summary>
    internal static HttpClient Client => _client;

    /// <summary>The body as UTF-8 text, asked for with a browser's user agent; empty when the body cannot be read.</summary>
    public static string GetWWW(string uri)
    {
        BlockingCallGuard.WarnIfMainThread(nameof(GetWWW));
        using var response = SendBrowserRequest(uri);
        try
        {
            using var body = response.Content.ReadAsStream();
            using var reader = new StreamReader(body, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            return "";
        }
    }

    /// <summary>
    /// Writes the body, asked for with a browser's user agent, to <paramref name="path"/>. The old content is
    /// replaced only once the whole body has arrived, so a broken download leaves the file as it was.
    /// </summary>
    public static void SaveLinkToFile(string uri, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        BlockingCallGuard.WarnIfMainThread(nameof(SaveLinkToFile));
        using var response = SendBrowserRequest(uri);
        using var body = response.Content.ReadAsStream();
        FileReplacement.Write(path, body.CopyTo);
    }

    /// <summary>The body of a plain GET as text (the charset of the answer, UTF-8 when it names none).</summary>
    public static string DownloadString(string uri)
    {
        BlockingCallGuard.WarnIfMainThread(nameof(DownloadString));
        using var response = Send(new HttpRequestMessage(HttpMethod.Get, ToUri(uri)));
        using var body = response.Content.ReadAsStream();
        using var reader = new StreamReader(body, CharsetOf(response.Content.Headers.ContentType));
        return reader.ReadToEnd();
    }

    /// <summary>The body of a plain GET as bytes.</summary>
    public static byte[] DownloadBytes(string uri)
    {
        BlockingCallGuard.WarnIfMainThread(nameof(DownloadBytes));
        using var response = Send(new HttpRequestMessage(HttpMethod.Get, ToUri(uri)));
        using var body = response.Content.ReadAsStream();
        using var bytes = new MemoryStream();
        body.CopyTo(bytes);
        return bytes.ToArray();
    }

    private static HttpResponseMessage SendBrowserRequest(string uri)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, ToUri(uri));
        request.Headers.TryAddWithoutValidation("User-Agent", USER_AGENT);
        return Send(request);
    }

    private static HttpResponseMessage Send(HttpRequestMessage request)
    {
        using (request)
        {
            var response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            try
            {
                response.EnsureSuccessStatusCode();
                return response;
            }
            catch
            {
                response.Dispose();
                throw;
            }
        }
    }

    internal static Uri ToUri(string uri)
    {
        ArgumentException.ThrowIfNullOrEmpty(uri);
        return Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https"
            ? parsed
            : throw new ArgumentException($"Only absolute http and https addresses can be downloaded, not '{uri}'.", nameof(uri));
    }

    private static Encoding CharsetOf(MediaTypeHeaderValue? contentType)
    {
        if (contentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                return Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: read as UTF-8 rather than fail the download.
            }
        }

        return Encoding.UTF8;
    }
}
