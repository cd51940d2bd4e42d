using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Spindle.Engine;

/// <summary>
/// Reads a typed settings record from a JSON file: camelCase names, comments and trailing commas allowed,
/// unknown fields and wrong types refused, then the record's own range checks. Everything wrong is a
/// <see cref="SettingsException"/> naming the file, the field and the fault, so a program can stop with
/// one clear line before it opens a window.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonContractChain s_contracts = new(static _ => { }, AdaptGenerated);

    private static readonly JsonSerializerOptions s_options = CreateOptions();

    private static readonly JsonDocumentOptions s_documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Adds the generated contracts (a JsonSerializerContext) of a settings record and its sections; the
    /// program adds its root record's once, before it loads the file.
    /// </summary>
    public static void AddContracts(IJsonTypeInfoResolver contracts) => s_contracts.Add(contracts);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            WriteIndented = true,
            TypeInfoResolver = s_contracts,
        };

        // Reflected records take their enums by name without saying so; generated ones must say so (see RequireNamedEnums).
        if (ReflectionJson.IsEnabled)
            options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        options.MakeReadOnly();
        return options;
    }

    private static void AdaptGenerated(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
            return;
        RequireNamedEnums(typeInfo);
        KeepInitDefaults(typeInfo);
    }

    // Without the run-time enum converter a generated contract would read an enum setting as a number.
    private static void RequireNamedEnums(JsonTypeInfo typeInfo)
    {
        foreach (var property in typeInfo.Properties)
        {
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (type.IsEnum && property.CustomConverter is null)
                throw new InvalidOperationException($"The setting {typeInfo.Type.Name}.{property.Name} is an enum without [JsonConverter(typeof(SettingsEnumConverter<{type.Name}>))].");
        }
    }

    // A generated contract builds a record of init-only properties in one object initializer, so a field the
    // file leaves out would get null or zero instead of the record's default. Build it empty, as reflection
    // does, and set what the file names; the generated contract keeps the constructor and setters reachable.
    private static void KeepInitDefaults(JsonTypeInfo typeInfo)
    {
        if (typeInfo.CreateObject is not null || typeInfo.ConstructorAttributeProvider is not ConstructorInfo { } constructor || constructor.GetParameters().Length != 0)
            return;
        typeInfo.CreateObject = () => constructor.Invoke(null);
        foreach (var property in typeInfo.Properties)
        {
            if (property.Set is not null && property.AttributeProvider is PropertyInfo { SetMethod: { } setter })
                property.Set = (target, value) => setter.Invoke(target, [value]);
        }
    }

    /// <summary>Loads <paramref name="path"/>; a missing file gives <paramref name="defaults"/>.</summary>
    public static T Load<T>(string path, Func<T> defaults) where T : class, ISettingsSection
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var name = Path.GetFileName(path);
        if (Directory.Exists(path))
        {
            throw new SettingsException(name, string.Empty, $"is a folder, not a settings file ({path})");
        }

        if (!System.IO.File.Exists(path))
        {
            return defaults();
        }

        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(name, string.Empty, $"cannot be read: {ex.Message}");
        }

        return Parse(text, name, defaults);
    }

    /// <summary>Parses settings text; <paramref name="fileName"/> only names the source in errors. <paramref name="defaults"/> is not used for an empty text, which is a fault.</summary>
    public static T Parse<T>(string text, string fileName, Func<T> defaults) where T : class, ISettingsSection
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(defaults);
        T? settings;
        try
        {
            // An empty file is a mistake (a failed copy, a truncated edit), not a request for the defaults.
            RequireValidText(text, fileName);
            settings = JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)s_options.GetTypeInfo(typeof(T)));
        }
        catch (JsonException ex)
        {
            throw new SettingsException(fileName, FieldOf(ex.Path), $"{SettingsJsonFault.Describe(ex, s_options.GetTypeInfo(typeof(T)), JsonNamingPolicy.CamelCase)} (line {(ex.LineNumber ?? 0) + 1})");
        }
        catch (ArgumentException)
        {
            throw new SettingsException(fileName, string.Empty, "holds text that is not valid Unicode");
        }

        if (settings is null)
        {
            throw new SettingsException(fileName, string.Empty, "holds null instead of an object");
        }

        var problems = new SettingsProblems();
        settings.Validate(problems, string.Empty);
        if (problems.Any)
        {
            var (field, fault) = problems.All[0];
            throw new SettingsException(fileName, field, fault);
        }

        return settings;
    }

    // The serializer would call a lone surrogate escape a value of the wrong type; say what it is.
    private static void RequireValidText(string text, string fileName)
    {
        if (!text.Contains("\\u", StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text, s_documentOptions);
            if (JsonTextCheck.FindBadText(document.RootElement) is { } fault)
            {
                throw new SettingsException(fileName, string.Empty, fault);
            }
        }
        catch (JsonException)
        {
            // Reported by the serializer next, with the field it is in.
        }
    }

    /// <summary>The settings as this loader writes and reads them, for shipping a file of defaults.</summary>
    public static string ToJson<T>(T settings) => JsonSerializer.Serialize(settings, (JsonTypeInfo<T>)s_options.GetTypeInfo(typeof(T)));

    /// <summary>Joins a section path and a field name.</summary>
    public static string Field(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string FieldOf(string? jsonPath) =>
        string.IsNullOrEmpty(jsonPath) || jsonPath == "$" ? string.Empty : jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath;
}
