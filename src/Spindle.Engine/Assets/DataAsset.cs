namespace Spindle.Engine;

/// <summary>
/// Game data loaded from an asset file (or made in code and registered). Subclasses hold their data in
/// public fields; <see cref="Name"/> is a property so it never ends up in the file.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset file's name without its extension.</summary>
    public string Name { get; internal set; } = "";
}
