namespace Spindle.Kit.Tests.Persistence;

/// <summary>The shape of the game's skin unlock records: a name and a flag.</summary>
public sealed class SkinRecord
{
    public string name = "";
    public bool value;

    public SkinRecord()
    {
    }

    public SkinRecord(string name, bool value)
    {
        this.name = name;
        this.value = value;
    }

    public override bool Equals(object? obj) => obj is SkinRecord other && other.name == name && other.value == value;

    public override int GetHashCode() => HashCode.Combine(name, value);
}
