using System.Text;

namespace Spindle.Testing.Http;

/// <summary>A request as the loopback server received it.</summary>
public sealed class LoopbackRequest
{
    internal LoopbackRequest(string method, string target, string version, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Method = method;
        Target = target;
        Version = version;
        Headers = headers;
        Body = body;

        var pathAndQuery = target;
        if (Uri.TryCreate(target, UriKind.Absolute, out var absolute) && absolute.Scheme.StartsWith("http", StringComparison.Ordinal))
            pathAndQuery = absolute.PathAndQuery;
        var question = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        Path = question < 0 ? pathAndQuery : pathAndQuery[..question];
        Query = question < 0 ? "" : pathAndQuery[(question + 1)..];
    }

    public string Method { get; }

    /// <summary>The request target exactly as sent, e.g. "/config?v=2".</summary>
    public string Target { get; }

    /// <summary>The HTTP version of the request line, e.g. "HTTP/1.1".</summary>
    public string Version { get; }

    /// <summary>The target without its query, still percent-encoded.</summary>
    public string Path { get; }

    /// <summary>The query without the leading '?', still percent-encoded; "" when there is none.</summary>
    public string Query { get; }

    /// <summary>Headers by case-insensitive name; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>The first decoded value of a query parameter, or null when it is absent.</summary>
    public string? GetQueryValue(string name)
    {
        foreach (var pair in Query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Unescape(equals < 0 ? pair : pair[..equals]);
            if (key == name)
                return equals < 0 ? "" : Unescape(pair[(equals + 1)..]);
        }
        return null;
    }

    public override string ToString() => $"{Method} {Target}";

    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
