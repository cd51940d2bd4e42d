/*
 * Carries one settings fault both as a single readable message and as separate file, field and
 * fault parts that a caller can use on their own.
 */
namespace Spindle.Engine;

/// <summary>A settings file that cannot be used; the message names the file, the field and the fault.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string file, string field, string fault)
        : base($"{file}: {(field.Length > 0 ? $"field '{field}' " : string.Empty)}{fault}")
    {
        File = file;
        Field = field;
        Fault = fault;
    }

    public SettingsException()
        : this(string.Empty, string.Empty, "is not valid")
    {
    }

    public SettingsException(string message)
        : base(message)
    {
        File = string.Empty;
        Field = string.Empty;
        // The message is not split into parts, so it serves whole as the fault.
        Fault = message;
    }

    public SettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = string.Empty;
        Field = string.Empty;
        Fault = message;
    }

    public string File { get; }

    public string Field { get; }

    public string Fault { get; }
}
