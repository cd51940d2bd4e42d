namespace Spindle.Engine;

/// <summary>
/// An image for materials and sprites: either pixels made in code or a PNG file under the assets folder.
/// The backend uploads it to the GPU on first use and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    private Texture(int width, int height, Color[]? pixels, string? sourcePath)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        SourcePath = sourcePath;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major from the top-left; null for a file texture.</summary>
    public Color[]? Pixels { get; }

    /// <summary>Full path of the image file; null for a texture made in code.</summary>
    public string? SourcePath { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public static Texture FromPixels(int width, int height, Color[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Expected {width * height} pixels for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        }

        return new Texture(width, height, pixels, null);
    }

    /// <summary>A file texture; its size is known to the backend once loaded, so Width and Height read 0 here.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture(0, 0, null, Path.GetFullPath(path));
    }

    public void MarkChanged() => Version++;
}
