namespace Spindle.Engine;

/// <summary>
/// How a surface looks: a colour, an optional texture, an emission added after lighting, and whether it is
/// lit at all. Materials are plain shared objects; a renderer's <see cref="MeshRenderer.Material"/> gives
/// it a copy of its own.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color) => Color = color;

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Added to the lit colour, so a surface can glow in the dark tunnel.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Skips the directional light and ambient level: the colour shows as it is (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>The material this one was copied from, or null for an original.</summary>
    public Material? Source { get; private set; }

    /// <summary>A copy with the same values, named as the engine names instance copies.</summary>
    public Material Clone() => new()
    {
        Name = Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)",
        Color = Color,
        Texture = Texture,
        Emission = Emission,
        Unlit = Unlit,
        Source = this,
    };

    public override string ToString() => Name;
}
