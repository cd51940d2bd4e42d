/*
 * Masks an identifier for log output, writing straight into the caller's buffer so that a
 * span-aware formatter needs no string in between. A null identifier, as in a default instance,
 * counts as empty.
 */
namespace Spindle.Kit.Ads;

/// <summary>An identifier as log lines show it (see <see cref="AdIdentifiers.Redact"/>), formatted in place.</summary>
public readonly struct RedactedIdentifier(string identifier) : ISpanFormattable
{
    private const string MASK = "****";

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var id = identifier ?? "";
        var shown = id.Length == 0 ? ReadOnlySpan<char>.Empty : id.Length <= 4 ? MASK : id.AsSpan(id.Length - 4);
        // For abcdefgh the length is 4 + 4 and the text ****efgh; abc gives only the mask, and an
        // empty identifier gives nothing.
        var length = id.Length == 0 ? 0 : id.Length <= 4 ? MASK.Length : MASK.Length + 4;
        if (destination.Length < length)
        {
            charsWritten = 0;
            return false;
        }

        if (id.Length > 4)
        {
            MASK.AsSpan().CopyTo(destination);
            shown.CopyTo(destination[MASK.Length..]);
        }
        else
        {
            shown.CopyTo(destination);
        }

        charsWritten = length;
        return true;
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => AdIdentifiers.Redact(identifier ?? "");

    public override string ToString() => AdIdentifiers.Redact(identifier ?? "");
}
