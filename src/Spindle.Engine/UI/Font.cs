namespace Spindle.Engine;

/// <summary>A TrueType font by file name; the window backend loads it from its fonts folder.</summary>
public sealed class Font
{
    public Font(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        FileName = fileName;
    }

    public static Font Default { get; } = new("DejaVuSans.ttf");

    public static Font Bold { get; } = new("DejaVuSans-Bold.ttf");

    public string FileName { get; }

    public override string ToString() => FileName;
}
