
/*
 * Builds text in one char array that grows when needed. Appenders reserve room, write at Length,
 * advance it and return the same instance, so calls chain. Clear only resets Length and keeps the
 * grown array, so read the Chars span before the next write.
 */
namespace Spindle.Platform.Desktop.Inspector;

/// <summary>A reusable character buffer the inspector writes its page into every frame without allocating.</summary>
public sealed class KitStateText
{
    private char[] _chars = new char[4096];

    public int Length { get; private set; }

    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public KitStateText Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(_chars.AsSpan(Length));
        Length += text.Length;
        return this;
    }

    public KitStateText Append(int value)
    {
        // The longest int, -2147483648, takes 11 characters, so 12 always leave TryFormat enough
        // room.
        Reserve(12);
        value.TryFormat(_chars.AsSpan(Length), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        Length += written;
        return this;
    }

    /// <summary>Seconds with one decimal.</summary>
    public KitStateText AppendSeconds(double seconds)
    {
        // One decimal and a dot whatever the culture: 12.34 becomes 12.3s.
        Reserve(24);
        seconds.TryFormat(_chars.AsSpan(Length), out var written, "0.0", System.Globalization.CultureInfo.InvariantCulture);
        Length += written;
        return Append("s");
    }

    /// <summary>The date as yyyy-MM-dd.</summary>
    public KitStateText AppendDate(DateTime date)
    {
        Reserve(16);
        date.TryFormat(_chars.AsSpan(Length), out var written, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Length += written;
        return this;
    }

    public KitStateText Line() => Append("\n");

    private void Reserve(int more)
    {
        if (Length + more > _chars.Length)
        {
            // Doubling keeps resizes rare; a larger need wins: 4096 with 4000 used and 5000 more
            // becomes 9000.
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + more));
        }
    }
}
