namespace Spindle.Engine;

/// <summary>A part of a settings file that can say which of its values are out of range.</summary>
public interface ISettingsSection
{
    /// <summary>Reports each bad value under <paramref name="path"/> (the section's JSON path, e.g. "analytics").</summary>
    void Validate(SettingsProblems problems, string path);
}
