
namespace Spindle.Testing.Http;

/// <summary>How the loopback server compresses a response body; it sets Content-Encoding to match.</summary>
public enum LoopbackContentEncoding
{
    None,
    Gzip,
    Deflate,
}
