using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Spindle.Kit.Runtime;

/// <summary>
/// A kit log line built from an interpolated string in a pooled buffer, so a line logged on a per-frame
/// path makes no string. Numbers are written in the invariant culture, as the kit's lines always were.
/// The line is handed to the engine's log as a span and the buffer goes back to the pool.
/// </summary>
[InterpolatedStringHandler]
public ref struct KitLogLine
{
    private const int INITIAL_CAPACITY = 256;

    // The kit's own pool, never trimmed: the shared pool drops idle buffers after a while, so a line logged
    // once a minute (a reward, a day check) rented a new buffer on its frame.
    private static readonly ArrayPool<char> _buffers = ArrayPool<char>.Create(1 << 20, 16);

    private char[]? _buffer;
    private int _length;

    public KitLogLine(int literalLength, int formattedCount)
    {
        _buffer = _buffers.Rent(Math.Max(INITIAL_CAPACITY, literalLength + (formattedCount * 16)));
        _length = 0;
    }

    /// <summary>The text so far; valid until <see cref="Dispose"/>.</summary>
    public readonly ReadOnlySpan<char> Text => _buffer is null ? default : _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted((value ?? "").AsSpan());

    public void AppendFormatted(scoped ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    /// <summary>Numbers and other formattables, without boxing. An enum would box here: log its name instead.</summary>
    public void AppendFormatted<T>(T value)
        where T : ISpanFormattable
    {
        Reserve(32);
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, default, CultureInfo.InvariantCulture))
        {
            Reserve(_buffer!.Length * 2);
        }

        _length += written;
    }

    public void Dispose()
    {
        if (_buffer is { } buffer)
        {
            _buffer = null;
            _length = 0;
            _buffers.Return(buffer);
        }
    }

    private void Reserve(int more)
    {
        _buffer ??= _buffers.Rent(INITIAL_CAPACITY);
        if (_length + more <= _buffer.Length)
        {
            return;
        }

        var larger = _buffers.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        _buffers.Return(_buffer);
        _buffer = larger;
    }
}
