using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spindle.Engine;

/// <summary>
/// Reads a typed settings record from a JSON file: camelCase names, comments and trailing commas allowed,
/// unknown fields and wrong types refused, then the record's own range checks. Everything wrong is a
/// <see cref="SettingsException"/> naming the file, the field and the fault, so a program can stop with
/// one clear line before it opens a window.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>Loads <paramref name="path"/>; a missing file gives <paramref name="defaults"/>.</summary>
    public static T Load<T>(string path, Func<T> defaults) where T : class, ISettingsSection
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var name = Path.GetFileName(path);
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

    /// <summary>Parses settings text; <paramref name="fileName"/> only names the source in errors.</summary>
    public static T Parse<T>(string text, string fileName, Func<T> defaults) where T : class, ISettingsSection
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(defaults);
        T? settings;
        try
        {
            settings = string.IsNullOrWhiteSpace(text) ? defaults() : JsonSerializer.Deserialize<T>(text, s_options);
        }
        catch (JsonException ex)
        {
            throw new SettingsException(fileName, FieldOf(ex.Path), $"{Describe(ex)} (line {(ex.LineNumber ?? 0) + 1})");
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

    /// <summary>The settings as this loader writes and reads them, for shipping a file of defaults.</summary>
    public static string ToJson<T>(T settings) => JsonSerializer.Serialize(settings, s_options);

    /// <summary>Joins a section path and a field name.</summary>
    public static string Field(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string FieldOf(string? jsonPath) =>
        string.IsNullOrEmpty(jsonPath) || jsonPath == "$" ? string.Empty : jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath;

    private static string Describe(JsonException ex)
    {
        var message = ex.Message;
        // System.Text.Json appends its own "Path: ... | LineNumber: ..." tail; we report those ourselves.
        var tail = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return tail > 0 ? message[..tail].TrimEnd('.') : message;
    }
}
