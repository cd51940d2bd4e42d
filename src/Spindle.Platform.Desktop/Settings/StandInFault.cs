using System.Globalization;

namespace Spindle.Platform.Desktop.Settings;

/// <summary>
/// The stand-ins check their settings by throwing, in the framework's words: "FetchTimeoutSeconds ('0')
/// must be a non-negative and non-zero value." A settings line names the field already, so this keeps
/// the fault alone, in the same words as the other settings faults.
/// </summary>
internal static class StandInFault
{
    public static string Plain(ArgumentException ex)
    {
        var message = ex.Message;
        var parameterNote = message.IndexOf(" (Parameter ", StringComparison.Ordinal);
        message = (parameterNote > 0 ? message[..parameterNote] : message).TrimEnd('.');
        if (ex is ArgumentOutOfRangeException range && !string.IsNullOrEmpty(ex.ParamName) && message.StartsWith(ex.ParamName + " ('", StringComparison.Ordinal))
        {
            var got = Convert.ToString(range.ActualValue, CultureInfo.InvariantCulture) ?? message[(ex.ParamName.Length + 3)..message.IndexOf("')", StringComparison.Ordinal)];
            message = message[(message.IndexOf("') ", StringComparison.Ordinal) + 3)..] switch
            {
                "must be a non-negative value" => "must be zero or more",
                "must be a non-negative and non-zero value" => "must be a positive number",
                var other => other,
            } + " (got " + got + ")";
        }

        return message.Length > 1 && char.IsUpper(message[0]) && (char.IsLower(message[1]) || message[1] == ' ') ? char.ToLowerInvariant(message[0]) + message[1..] : message;
    }
}
