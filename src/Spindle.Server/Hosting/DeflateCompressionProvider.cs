using System.IO.Compression;
using Microsoft.AspNetCore.ResponseCompression;

namespace Spindle.Server.Hosting;

/// <summary>Deflate beside the built-in gzip, for clients that ask only for deflate.</summary>
internal sealed class DeflateCompressionProvider : ICompressionProvider
{
    public string EncodingName => "deflate";

    public bool SupportsFlush => true;

    // HTTP's "deflate" is the zlib format, not a bare deflate stream.
    public Stream CreateStream(Stream outputStream) => new ZLibStream(outputStream, CompressionLevel.Fastest, leaveOpen: true);
}
