/*
 * Parses a request from a stream through one shared buffer. ReadRequestAsync takes the request
 * line, then the header fields, then a body framed by chunks or by Content-Length. Lines and body
 * bytes both come from the buffer, which FillAsync refills once it is used up, so bytes that
 * arrive together with the head are not lost to the body. Malformed input and a connection closed
 * partway end in exceptions; the calls must run one after another, as they share the read
 * position.
 */
using System.Globalization;
using System.Text;

namespace Spindle.Testing.Http;

/// <summary>Reads one HTTP/1.1 request (head and body) from a connection.</summary>
internal sealed class LoopbackConnectionReader
{
    private const int MaxLineLength = 16 * 1024;
    private const int MaxHeaderCount = 200;

    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[8192];
    /// <summary>
    /// Unread bytes are _buffer[_start.._end]; equal values mean the buffer is empty and may be
    /// refilled.
    /// </summary>
    private int _start;
    private int _end;

    public LoopbackConnectionReader(Stream stream) => _stream = stream;

    /// <summary>The request, or null when the client closed the connection before sending one.</summary>
    public async Task<LoopbackRequest?> ReadRequestAsync(Func<Task> sendContinue, CancellationToken cancellation)
    {
        var requestLine = await ReadLineAsync(cancellation).ConfigureAwait(false);
        if (requestLine is null)
            return null;
        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
            throw new InvalidDataException($"Bad request line: {requestLine}");

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        await ReadFieldsAsync(headers, cancellation).ConfigureAwait(false);

        // This must come before the body is read: a client that sent Expect may hold the body back
        // until it gets the interim reply, and both sides would wait.
        if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await sendContinue().ConfigureAwait(false);

        byte[] body;
        // Chunked framing wins when Content-Length is present too. Without either header the body
        // is empty, since reading to the end would wait for the client to close.
        if (headers.TryGetValue("Transfer-Encoding", out var transfer) && transfer.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            body = await ReadChunkedAsync(cancellation).ConfigureAwait(false);
        else if (headers.TryGetValue("Content-Length", out var length))
            body = await ReadExactAsync(int.Parse(length, NumberStyles.None, CultureInfo.InvariantCulture), cancellation).ConfigureAwait(false);
        else
            body = [];

        return new LoopbackRequest(parts[0], parts[1], parts[2], headers, body);
    }

    /// <summary>
    /// Reads up to and including the empty line that ends the block; also used for chunk trailers.
    /// The empty line is tested before the count, so exactly 200 fields pass and a 201st throws.
    /// </summary>
    private async Task ReadFieldsAsync(Dictionary<string, string> fields, CancellationToken cancellation)
    {
        for (var count = 0; ; count++)
        {
            var line = await ReadLineAsync(cancellation).ConfigureAwait(false)
                ?? throw new EndOfStreamException("The connection closed inside the request head.");
            if (line.Length == 0)
                return;
            if (count >= MaxHeaderCount)
                throw new InvalidDataException("Too many header lines.");
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Rejects a line with no colon (-1) as well as one with an empty name (0).
            if (colon <= 0)
                throw new InvalidDataException($"Bad header line: {line}");
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // Repeated names are joined in order of arrival: "A: 1" then "a: 2" gives "1, 2" when
            // the dictionary ignores case, as both callers' do.
            fields[name] = fields.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
    }

    private async Task<byte[]> ReadChunkedAsync(CancellationToken cancellation)
    {
        using var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLineAsync(cancellation).ConfigureAwait(false)
                ?? throw new EndOfStreamException("The connection closed inside a chunked body.");
            // Anything after ';' is a chunk extension and is ignored; the size is hexadecimal, so
            // "1A;x=1" means 26 bytes.
            var semicolon = sizeLine.IndexOf(';', StringComparison.Ordinal);
            var size = int.Parse(semicolon < 0 ? sizeLine : sizeLine[..semicolon], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
                break;
            body.Write(await ReadExactAsync(size, cancellation).ConfigureAwait(false));
            // The line end after the data is not counted in the size, so it has to be consumed
            // here or the next size line would read as empty. A closed connection gives null,
            // which also fails this test.
            if (await ReadLineAsync(cancellation).ConfigureAwait(false) != "")
                throw new InvalidDataException("A chunk does not end with CRLF.");
        }
        // Trailer fields are read and dropped.
        await ReadFieldsAsync(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), cancellation).ConfigureAwait(false);
        return body.ToArray();
    }

    /// <summary>
    /// Returns a line without its LF or CRLF. Null means the stream ended before any byte of the
    /// line, while "" is a real empty line; callers depend on the difference.
    /// </summary>
    private async Task<string?> ReadLineAsync(CancellationToken cancellation)
    {
        var line = new StringBuilder();
        while (true)
        {
            if (_start == _end && !await FillAsync(cancellation).ConfigureAwait(false))
            {
                if (line.Length == 0)
                    return null;
                throw new EndOfStreamException("The connection closed inside a line.");
            }
            var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
            var stop = newline < 0 ? _end : newline;
            // Latin-1 maps each byte to one char, so a line split between two fills decodes the
            // same as a whole one.
            line.Append(Encoding.Latin1.GetString(_buffer, _start, stop - _start));
            // Checked on each pass, so a line that never ends is stopped after at most one buffer
            // beyond the limit.
            if (line.Length > MaxLineLength)
                throw new InvalidDataException("A request line or header is too long.");
            if (newline < 0)
            {
                _start = _end;
                continue;
            }
            _start = newline + 1;
            // The CR is removed from the collected line, not the buffer, because it may have
            // arrived in an earlier fill than its LF.
            if (line.Length > 0 && line[^1] == '\r')
                line.Length--;
            return line.ToString();
        }
    }

    /// <summary>
    /// Drains what is left in the buffer before reading more, and takes no more than count, leaving
    /// later bytes for the next read.
    /// </summary>
    private async Task<byte[]> ReadExactAsync(int count, CancellationToken cancellation)
    {
        var result = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            if (_start == _end && !await FillAsync(cancellation).ConfigureAwait(false))
                throw new EndOfStreamException("The connection closed inside the request body.");
            var take = Math.Min(count - filled, _end - _start);
            Array.Copy(_buffer, _start, result, filled, take);
            _start += take;
            filled += take;
        }
        return result;
    }

    /// <summary>
    /// Call only when _start equals _end, as it overwrites the buffer from the beginning. False
    /// means the client closed its side; the buffer then stays empty.
    /// </summary>
    private async Task<bool> FillAsync(CancellationToken cancellation)
    {
        _start = 0;
        _end = await _stream.ReadAsync(_buffer, cancellation).ConfigureAwait(false);
        return _end > 0;
    }
}
