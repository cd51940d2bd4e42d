using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spindle.Engine;

/// <summary>
/// A settings enum as its camelCase name ("noError"), never a number. Put it on every enum setting
/// with [JsonConverter]: generated settings contracts have no converter made at run time.
/// </summary>
public sealed class SettingsEnumConverter<TEnum> : JsonStringEnumConverter<TEnum>
    where TEnum : struct, Enum
{
    public SettingsEnumConverter()
        : base(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
    {
    }
}
