namespace Spindle.Engine.Raylib;

/// <summary>A font file and the face in it (a collection such as a .ttc holds several).</summary>
public sealed record FontSource(string File, int Index)
{
    public string Key => File + "#" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
