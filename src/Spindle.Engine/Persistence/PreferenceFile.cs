/*
 * Turns the preference dictionary into JSON and back, holding no state between calls.
 * PreferenceStore calls Write on a temp file during a save and Read on the whole file at load.
 * Write gives each entry one property named after its type, and Read demands exactly one, so the
 * int 1 and the float 1 stay distinct. Read's own checks throw FormatException, on which the store
 * sets the file aside and starts empty.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Spindle.Engine;

/// <summary>
/// The on-disk form of the preference store:
/// {"version":1,"entries":{"key":{"int":12},"other":{"float":0.5},"name":{"string":"x"}}}.
/// Floats are written in their shortest round-trip form; NaN and the infinities, which JSON numbers
/// cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class PreferenceFile
{
    /// <summary>
    /// Read accepts this number only, so raising it makes the store treat existing files as
    /// damaged.
    /// </summary>
    public const int Version = 1;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    /// <summary>
    /// The stream stays open, since Utf8JsonWriter does not close what it writes to; the caller
    /// still flushes it to disk.
    /// </summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        var keys = new List<string>(entries.Keys);
        // Sorted so the same store always gives the same file, which keeps diffs and backups readable.
        keys.Sort(StringComparer.Ordinal);

        using var writer = new Utf8JsonWriter(stream, s_writerOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("entries");
        foreach (var key in keys)
        {
            var value = entries[key];
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber("int", value.Int);
                    break;
                // Must come before the unguarded Float case: WriteNumber throws on NaN and the
                // infinities, which fall through to the string form below.
                case PreferenceKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumber("float", value.Float);
                    break;
                case PreferenceKind.Float:
                    // The invariant culture prints exactly the three names ReadFloat matches;
                    // another culture could print a symbol it refuses.
                    writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("string", value.String ?? "");
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>Reads a whole store; anything that is not exactly the format above is a <see cref="FormatException"/>.</summary>
    public static Dictionary<string, PreferenceValue> Read(byte[] bytes)
    {
        using (var document = JsonFileText.ParseObject(bytes))
        {
            var root = document.RootElement;

            if (!root.TryGetProperty("version", out var version))
                throw new FormatException("no \"version\"");
            // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
            // non-number, which the store does not catch.
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number != Version)
                throw new FormatException($"unsupported version {version.GetRawText()} (expected {Version})");

            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"entries\" is missing or not an object");

            // Ordinal comparison keeps keys that differ only in case apart, as the store's own
            // dictionary does.
            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in entries.EnumerateObject())
            {
                // Two values for one key: which one the user meant is unknowable, so the file is damaged.
                if (!result.TryAdd(entry.Name, ReadValue(entry)))
                    throw new FormatException($"key \"{entry.Name}\" appears twice");
            }
            return result;
        }
    }

    private static PreferenceValue ReadValue(JsonProperty entry)
    {
        var value = entry.Value;
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatException($"entry \"{entry.Name}\" is not an object");

        // Stays null until the first property is read: {} ends in the throw after the loop, and
        // {"int":1,"float":2} fails on its second property.
        PreferenceValue? result = null;
        foreach (var typed in value.EnumerateObject())
        {
            if (result is not null)
                throw new FormatException($"entry \"{entry.Name}\" holds more than one value");
            // Arms are tried in order. {"int":3000000000} overflows TryGetInt32, misses the
            // guarded arm and reaches the shared "int" or "string" arm, which reports a bad value
            // rather than an unknown type.
            result = typed.Name switch
            {
                "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) => PreferenceValue.Of(i),
                "float" => PreferenceValue.Of(ReadFloat(entry.Name, typed.Value)),
                "string" when typed.Value.ValueKind == JsonValueKind.String => PreferenceValue.Of(typed.Value.GetString()!),
                "int" or "string" => throw new FormatException($"entry \"{entry.Name}\" has a bad {typed.Name} value {typed.Value.GetRawText()}"),
                _ => throw new FormatException($"entry \"{entry.Name}\" has an unknown value type \"{typed.Name}\""),
            };
        }
        return result ?? throw new FormatException($"entry \"{entry.Name}\" holds no value");
    }

    private static float ReadFloat(string key, JsonElement value)
    {
        // The finite check matters because an oversized number such as 1e39 can parse as infinity;
        // it then falls through to the throw.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
            return number;
        if (value.ValueKind == JsonValueKind.String)
        {
            // Matching is exact, so "nan" or a quoted "0.5" is refused.
            switch (value.GetString())
            {
                case "NaN":
                    return float.NaN;
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
            }
        }
        throw new FormatException($"entry \"{key}\" has a bad float value {value.GetRawText()}");
    }
}
