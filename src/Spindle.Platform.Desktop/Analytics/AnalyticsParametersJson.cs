using System.Text.Json;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>An event's parameters as one JSON object, numbers (whole or not) as numbers and the rest as texts.</summary>
internal static class AnalyticsParametersJson
{
    public static void Write(Utf8JsonWriter json, string propertyName, IReadOnlyList<AnalyticsParameter> parameters)
    {
        json.WriteStartObject(propertyName);
        // By index: a foreach over the interface would box an enumerator for every event.
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = parameters[i];
            if (parameter.IsWhole)
            {
                json.WriteNumber(parameter.Name, parameter.Whole);
            }
            else if (parameter.IsNumber)
            {
                json.WriteNumber(parameter.Name, parameter.Number);
            }
            else
            {
                json.WriteString(parameter.Name, parameter.Text);
            }
        }

        json.WriteEndObject();
    }
}
