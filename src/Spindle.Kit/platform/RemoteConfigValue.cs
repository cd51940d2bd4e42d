using System.Globalization;

namespace Spindle.Kit.Platform;

/// <summary>
/// One remote configuration value, kept as the text the server (or the default) gave. The typed reads
/// are the service's own conversions: anything that does not convert reads as 0 or false.
/// </summary>
public readonly record struct RemoteConfigValue(string StringValue, RemoteConfigValueSource Source)
{
    public long LongValue =>
        long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L;

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0d;

    public bool BooleanValue
    {
        get
        {
            var text = StringValue.Trim();
            return text.Equals("true", StringComparison.OrdinalIgnoreCase)
                || text.Equals("1", StringComparison.Ordinal)
                || text.Equals("yes", StringComparison.OrdinalIgnoreCase)
                || text.Equals("on", StringComparison.OrdinalIgnoreCase);
        }
    }
}
