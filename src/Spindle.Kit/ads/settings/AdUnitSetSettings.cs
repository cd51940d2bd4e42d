/*
 * Groups a default unit with an array of custom ones and validates them all, reporting each
 * problem under the unit's own path.
 */
using System.Globalization;
using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>One format's units: the default unit and the custom ones.</summary>
public sealed record AdUnitSetSettings<T> : ISettingsSection where T : AdUnitSettings, new()
{
    public T Default { get; init; } = new();

    public T[] Custom { get; init; } = [];

    public void Validate(SettingsProblems problems, string path)
    {
        problems.Section(Default, SettingsFile.Field(path, "default"));
        if (Custom is null)
        {
            problems.Add(SettingsFile.Field(path, "custom"), "is missing");
            return;
        }

        // The index goes into the path, so a problem in the second custom unit is reported under
        // [1].
        for (var i = 0; i < Custom.Length; i++)
        {
            problems.Section(Custom[i], SettingsFile.Field(path, "custom") + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
        }
    }
}
