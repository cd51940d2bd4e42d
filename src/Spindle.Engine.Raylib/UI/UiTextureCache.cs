/*
 * Get serves a texture from the entry table while its version matches; otherwise it frees the old
 * GPU copy, uploads anew and stores the outcome, failures included. Uploads and unloads need
 * raylib's graphics context, so Get and Dispose must run while the window is open.
 */
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>GPU copies of sprite textures, uploaded on first use and again when the texture's version changes.</summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded texture, or null when it cannot be loaded (reported once in <paramref name="log"/>).</summary>
    public Texture2D? Get(Texture texture, EngineLog log)
    {
        // A null Gpu is a hit too, so a failed load is not retried until the version changes.
        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }

        // For a texture not seen before, entry is the default: no GPU copy, not reported.
        if (entry.Gpu is { } stale)
        {
            Raylib_cs.Raylib.UnloadTexture(stale);
        }

        var gpu = Upload(texture);
        if (gpu is null && !entry.Reported)
        {
            log.Error($"UI texture '{texture.SourcePath ?? "(pixels)"}' could not be loaded; its images draw as plain colour.");
        }

        // Reported carries over to later versions, so a texture that fails at versions 1 and 2
        // logs once.
        _entries[texture] = new Entry(gpu, texture.Version, entry.Reported || gpu is null);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Gpu is { } gpu)
            {
                Raylib_cs.Raylib.UnloadTexture(gpu);
            }
        }

        _entries.Clear();
    }

    private static Texture2D? Upload(Texture texture)
    {
        Texture2D gpu;
        if (texture.Pixels is { } pixels)
        {
            // Four bytes per pixel in RGBA order: pixel 2 fills bytes 8 to 11.
            var bytes = new byte[pixels.Length * 4];
            for (var i = 0; i < pixels.Length; i++)
            {
                var (r, g, b, a) = pixels[i].ToBytes();
                bytes[i * 4] = r;
                bytes[(i * 4) + 1] = g;
                bytes[(i * 4) + 2] = b;
                bytes[(i * 4) + 3] = a;
            }

            // Pinned only for the upload; the pixels are managed memory, so the image must not go
            // to UnloadImage.
            fixed (byte* data = bytes)
            {
                var image = new Raylib_cs.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        else if (texture.SourcePath is { } path && File.Exists(path))
        {
            gpu = Raylib_cs.Raylib.LoadTexture(path);
        }
        else
        {
            return null;
        }

        // raylib signals a failed load with id 0.
        if (gpu.Id == 0)
        {
            return null;
        }

        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    private readonly record struct Entry(Texture2D? Gpu, int Version, bool Reported);
}
