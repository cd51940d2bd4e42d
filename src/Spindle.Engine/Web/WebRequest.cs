using System.Text;

namespace Spindle.Engine;

/// <summary>
/// A GET request a routine can yield on. It runs on the thread pool; the main thread polls
/// <see cref="IsDone"/> and reads the outcome, which never changes once it is done.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private const string AbortedMessage = "Request aborted";
    private const string TimeoutMessage = "Request timeout";
    private const string CannotConnectMessage = "Cannot connect to destination host";
    private const string UnsupportedUrlMessage = "Unsupported URL";

    private readonly WebRequestService _service;
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _timeoutSeconds;
    private int _sent;
    private int _finished;
    private bool _disposed;

    // Written once, by whichever side wins _finished, before _isDone publishes them.
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private string _text = "";
    private byte[] _data = [];
    private Dictionary<string, string>? _responseHeaders;
    private volatile bool _isDone;

    internal WebRequest(WebRequestService service, string url)
    {
        _service = service;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Seconds the whole request may take; 0 means the service's default.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeoutSeconds = value;
        }
    }

    public bool IsDone => _isDone;

    public bool KeepWaiting => !_isDone;

    public WebRequestResult Result => _isDone ? _result : WebRequestResult.InProgress;

    public string? Error => _isDone ? _error : null;

    /// <summary>The HTTP status code, or 0 when no answer arrived.</summary>
    public long ResponseCode => _isDone ? _responseCode : 0;

    /// <summary>The body decoded as text; "" until done.</summary>
    public string Text => _isDone ? _text : "";

    /// <summary>The body as received (after decompression); empty until done.</summary>
    public byte[] Data => _isDone ? _data : [];

    /// <summary>Completes when the request is done; never faults or cancels.</summary>
    public Task Completion => _completion.Task;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
            throw new ArgumentException($"'{Printable(name)}' is not a valid header name.", nameof(name));
        if (!IsHeaderValue(value))
            throw new ArgumentException($"The value of header '{name}' may hold only printable ASCII and tabs (no line breaks).", nameof(value));
        ThrowIfSent();

        for (var i = 0; i < _requestHeaders.Count; i++)
        {
            if (string.Equals(_requestHeaders[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _requestHeaders[i] = new KeyValuePair<string, string>(name, value);
                return;
            }
        }
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>A response header by name (case-insensitive), or null when absent or not yet done.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_isDone || _responseHeaders is null)
            return null;
        return _responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Starts the request and returns this, so a routine can <c>yield return request.Send()</c>.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_isDone || Interlocked.Exchange(ref _sent, 1) != 0)
            throw new InvalidOperationException("This request has already been sent.");

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            TryFinish(WebRequestResult.ConnectionError, UnsupportedUrlMessage);
            return this;
        }
        ObjectDisposedException.ThrowIf(_service.IsDisposed, _service);

        var seconds = _timeoutSeconds > 0 ? _timeoutSeconds : _service.DefaultTimeoutSeconds;
        // The timer starts here, on the caller's clock, so a test that advances time right after Send
        // cannot race the worker.
        var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), _service.Time);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, _service.ShutdownToken, timeout.Token);
        _ = Task.Run(() => RunAsync(uri, timeout, linked));
        return this;
    }

    /// <summary>Ends the request at once as a connection error; does nothing once it is done.</summary>
    public void Abort()
    {
        if (_isDone || _disposed)
            return;
        TryFinish(WebRequestResult.ConnectionError, AbortedMessage);
        _abort.Cancel();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Abort();
        _disposed = true;
        _abort.Dispose();
    }

    private async Task RunAsync(Uri uri, CancellationTokenSource timeout, CancellationTokenSource linked)
    {
        long code = 0;
        try
        {
            using var message = CreateMessage(uri);
            using var response = await _service.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            code = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            var failed = code >= 400;

            byte[] body;
            try
            {
                body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (!linked.IsCancellationRequested)
            {
                // The status says more than the broken body of an error answer.
                if (failed)
                    TryFinish(WebRequestResult.ProtocolError, StatusLine(response), code, headers: headers);
                else
                    TryFinish(WebRequestResult.DataProcessingError, "Cannot read the response body: " + ex.GetBaseException().Message, code, headers: headers);
                return;
            }

            var text = Decode(body, response.Content.Headers.ContentType?.CharSet);
            if (failed)
                TryFinish(WebRequestResult.ProtocolError, StatusLine(response), code, body, text, headers);
            else
                TryFinish(WebRequestResult.Success, null, code, body, text, headers);
        }
        catch (Exception ex)
        {
            TryFinish(WebRequestResult.ConnectionError, FailureMessage(ex, timeout), code);
        }
        finally
        {
            linked.Dispose();
            timeout.Dispose();
        }
    }

    private HttpRequestMessage CreateMessage(Uri uri)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content headers (Content-Type and the like) only exist on a body, so give the GET an empty one.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private string FailureMessage(Exception exception, CancellationTokenSource timeout)
    {
        if (_abort.IsCancellationRequested || _service.ShutdownToken.IsCancellationRequested)
            return AbortedMessage;
        if (timeout.IsCancellationRequested)
            return TimeoutMessage;
        if (exception is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "Received no valid response",
                _ => CannotConnectMessage,
            };
        }
        return CannotConnectMessage;
    }

    private bool TryFinish(
        WebRequestResult result,
        string? error,
        long code = 0,
        byte[]? data = null,
        string text = "",
        Dictionary<string, string>? headers = null)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
            return false;
        _result = result;
        _error = error;
        _responseCode = code;
        _data = data ?? [];
        _text = text;
        _responseHeaders = headers;
        _isDone = true;
        _completion.TrySetResult();
        return true;
    }

    private void ThrowIfSent()
    {
        if (Volatile.Read(ref _sent) != 0 || _isDone)
            throw new InvalidOperationException("A request cannot be changed once it has been sent.");
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var reason = response.ReasonPhrase;
        var code = (int)response.StatusCode;
        return string.IsNullOrEmpty(reason) ? $"HTTP/1.1 {code}" : $"HTTP/1.1 {code} {reason}";
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers)
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string Decode(byte[] body, string? charset)
    {
        if (body.Length == 0)
            return "";
        // A byte-order mark outranks the declared charset, and is not part of the text.
        if (body is [0xEF, 0xBB, 0xBF, ..])
            return Encoding.UTF8.GetString(body, 3, body.Length - 3);
        if (body is [0xFF, 0xFE, ..])
            return Encoding.Unicode.GetString(body, 2, body.Length - 2);
        if (body is [0xFE, 0xFF, ..])
            return Encoding.BigEndianUnicode.GetString(body, 2, body.Length - 2);
        return (FindEncoding(charset) ?? Encoding.UTF8).GetString(body);
    }

    private static Encoding? FindEncoding(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset))
            return null;
        try
        {
            return Encoding.GetEncoding(charset.Trim().Trim('"'));
        }
        catch (ArgumentException)
        {
            // An unknown charset is read as UTF-8, the web's default.
            return null;
        }
    }

    private static bool IsToken(string name)
    {
        if (name.Length == 0)
            return false;
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "!#$%&'*+-.^_`|~".IndexOf(c) < 0)
                return false;
        }
        return true;
    }

    // The handler refuses anything else at send time, which would surface as a misleading connection error.
    private static bool IsHeaderValue(string value)
    {
        foreach (var c in value)
        {
            if (c != '\t' && c is < ' ' or > '~')
                return false;
        }
        return true;
    }

    private static string Printable(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");
}
