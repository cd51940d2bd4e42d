using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Spindle.Engine;

/// <summary>
/// JSON for game data: public instance fields only, base class fields first, each class in
/// declaration order; compact; enums as numbers. Bad JSON is a <see cref="FormatException"/> that says
/// where and what, so callers need to know about one exception type only.
/// </summary>
public static class Json
{
    private static readonly JsonContractChain s_contracts = new(PublicFieldContract.Apply);

    internal static readonly JsonSerializerOptions Options = CreateOptions();

    // Indentation is a writer setting, so pretty output shares the one options instance and its metadata cache.
    private static readonly JsonWriterOptions s_prettyWriterOptions = new()
    {
        Indented = true,
        Encoder = Options.Encoder,
    };

    /// <summary>
    /// Adds an assembly's generated contracts (a JsonSerializerContext made with fields included) for the
    /// types it stores; each assembly adds its own once, before its types are first written or read.
    /// </summary>
    public static void AddContracts(IJsonTypeInfoResolver contracts) => s_contracts.Add(contracts);

    public static string ToJson(object? value, bool prettyPrint = false)
    {
        if (value is null)
            return "null";
        var typeInfo = Options.GetTypeInfo(value.GetType());
        if (!prettyPrint)
            return JsonSerializer.Serialize(value, typeInfo);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_prettyWriterOptions))
            JsonSerializer.Serialize(writer, value, typeInfo);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            RequireValidEscapes(json, typeof(T));
            return JsonSerializer.Deserialize(json, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)))!;
        }
        catch (JsonException ex)
        {
            throw BadJson(ex, typeof(T));
        }
        catch (ArgumentException ex)
        {
            throw BadText(ex, typeof(T));
        }
    }

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            RequireValidEscapes(json, type);
            return JsonSerializer.Deserialize(json, Options.GetTypeInfo(type));
        }
        catch (JsonException ex)
        {
            throw BadJson(ex, type);
        }
        catch (ArgumentException ex)
        {
            throw BadText(ex, type);
        }
    }

    /// <summary>
    /// Sets the fields of <paramref name="target"/> that the JSON object names; the others keep their
    /// values. A named field is replaced as a whole, nested objects included.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);

        var type = target.GetType();
        var typeInfo = Options.GetTypeInfo(type);
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
            throw new ArgumentException($"FromJsonOverwrite needs an object with fields, not {type.FullName}.", nameof(target));

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw BadJson(ex, type);
        }
        catch (ArgumentException ex)
        {
            throw BadText(ex, type);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Invalid JSON for {type.Name}: expected an object, found {Describe(root.ValueKind)}.");
            if (JsonTextCheck.FindBadText(root) is { } fault)
                throw new FormatException($"Invalid JSON for {type.Name}: {fault}.");

            // Convert every member first, so a bad value leaves the target untouched.
            var pending = new List<(JsonPropertyInfo Field, object? Value)>();
            foreach (var member in root.EnumerateObject())
            {
                var field = FindField(typeInfo, member.Name);
                if (field?.Set is null)
                    continue;
                try
                {
                    pending.Add((field, member.Value.Deserialize(Options.GetTypeInfo(field.PropertyType))));
                }
                catch (JsonException ex)
                {
                    throw new FormatException($"Invalid JSON for {type.Name}, field \"{member.Name}\": {JsonErrorText.Describe(ex, withPosition: false)}", ex);
                }
            }

            foreach (var (field, value) in pending)
                field.Set!(target, value);
        }
    }

    public static bool TryFromJson<T>(string json, out T? value, out string? error)
    {
        if (json is null)
        {
            value = default;
            error = "No JSON text (null).";
            return false;
        }

        try
        {
            value = FromJson<T>(json);
            error = null;
            return true;
        }
        catch (FormatException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Converts an already parsed element; <paramref name="context"/> says what it is in error messages.</summary>
    internal static object? FromJsonElement(JsonElement element, Type type, string context)
    {
        try
        {
            return element.Deserialize(Options.GetTypeInfo(type));
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Invalid JSON for {type.Name} in {context}: {JsonErrorText.Describe(ex, withPosition: false)}", ex);
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = s_contracts,
        };
        options.MakeReadOnly();
        return options;
    }

    private static JsonPropertyInfo? FindField(JsonTypeInfo typeInfo, string name)
    {
        foreach (var property in typeInfo.Properties)
        {
            if (string.Equals(property.Name, name, StringComparison.Ordinal))
                return property;
        }
        return null;
    }

    // Escapes in names or values the reader skips (fields the type lacks) are never decoded by the
    // serializer; a lone surrogate among them would pass unnoticed, so text with escapes is checked whole.
    private static void RequireValidEscapes(string json, Type type)
    {
        if (!json.Contains("\\u", StringComparison.Ordinal))
            return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            // The serializer reports the same fault with the type's view of it.
            return;
        }

        using (document)
        {
            if (JsonTextCheck.FindBadText(document.RootElement) is { } fault)
                throw new FormatException($"Invalid JSON for {type.Name}: {fault}.");
        }
    }

    // A string that is not valid UTF-16 (a lone surrogate) cannot even be turned into JSON bytes.
    private static FormatException BadText(ArgumentException ex, Type type) =>
        new($"Invalid JSON for {type.Name}: the text is not valid Unicode ({ex.Message.TrimEnd('.')}).", ex);

    private static FormatException BadJson(JsonException ex, Type type) =>
        new($"Invalid JSON for {type.Name}, {JsonErrorText.Describe(ex)}", ex);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
