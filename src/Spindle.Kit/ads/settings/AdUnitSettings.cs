using Spindle.Engine;

namespace Spindle.Kit.Ads;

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

        if (Identifier is null)
        {
            problems.Add(SettingsFile.Field(path, "identifier"), "is missing");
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
