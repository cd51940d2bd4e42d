using System.IO.Compression;
using System.Net.Http.Headers;

namespace Spindle.Engine;

/// <summary>
/// Asks for gzip, deflate and brotli bodies and decodes them, but keeps the response's Content-Encoding
/// header as the server sent it: the automatic decoding of the socket handler drops it, and callers log
/// which encoding came.
/// </summary>
internal sealed class DecompressingHandler : DelegatingHandler
{
    public DecompressingHandler(HttpMessageHandler inner)
        : base(inner)
    {
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.Headers.AcceptEncoding.Count == 0)
        {
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("deflate"));
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("br"));
        }

        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var original = response.Content;
        if (original.Headers.ContentEncoding.Count != 1)
        {
            return response;
        }

        var encoding = original.Headers.ContentEncoding.First();
        Func<Stream, Stream>? decoder = encoding.ToLowerInvariant() switch
        {
            "gzip" or "x-gzip" => static s => new GZipStream(s, CompressionMode.Decompress),
            "deflate" => static s => new ZLibStream(s, CompressionMode.Decompress),
            "br" => static s => new BrotliStream(s, CompressionMode.Decompress),
            _ => null,
        };
        if (decoder is null)
        {
            return response;
        }

        var body = await original.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var decoded = new StreamContent(decoder(body));
        foreach (var (name, values) in original.Headers)
        {
            // The length is the compressed one; the encoding stays as a record of what was sent.
            if (!string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                decoded.Headers.TryAddWithoutValidation(name, values);
            }
        }

        response.Content = decoded;
        return response;
    }
}
