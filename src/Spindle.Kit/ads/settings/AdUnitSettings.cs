using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>What every unit takes from the scene: its name in its set and its SDK ad-unit identifier.</summary>
public abstract record AdUnitSettings : ISettingsSection
{
    public string Name { get; init; } = "";

    /// <summary>The SDK's ad-unit identifier; empty: the unit stands in for the default unit of its set.</summary>
    public string Identifier { get; init; } = "";

    public virtual void Validate(SettingsProblems problems, string path)
    {
        if (Name is null)
        {
            problems.Add(SettingsFile.Field(path, "name"), "is missing");
        }
        else if (string.IsNullOrWhiteSpace(Name))
        {
            // A custom unit is found by its name; an empty name would select the default unit instead.
            problems.Add(SettingsFile.Field(path, "name"), "must not be empty or blank");
        }

        if (Identifier is null)
        {
            problems.Add(SettingsFile.Field(path, "identifier"), "is missing");
        }
        else if (string.IsNullOrWhiteSpace(Identifier))
        {
            // A unit without an SDK identifier never loads: it would stay silent for the whole run.
            problems.Add(SettingsFile.Field(path, "identifier"), "must not be empty or blank");
        }
        else if (Identifier.Trim() != Identifier)
        {
            problems.Add(SettingsFile.Field(path, "identifier"), "must not start or end with blanks");
        }
    }

    protected void ApplyTo(AdUnit unit)
    {
        unit._name = Name;
        unit.identifier = Identifier;
    }
}
