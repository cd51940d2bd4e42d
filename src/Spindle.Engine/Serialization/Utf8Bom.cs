namespace Spindle.Engine;

/// <summary>
/// Hand-edited files often start with a UTF-8 byte order mark, which the JSON reader refuses;
/// such a file is not damaged, so the mark is skipped before parsing.
/// </summary>
internal static class Utf8Bom
{
    public static ReadOnlyMemory<byte> Skip(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
}
