/*
 * Keeps one GPU copy per Texture object and replaces it when the texture's Version moves on. Get
 * answers from the table when it can, and otherwise has Upload build the copy from the pixels or,
 * without pixels, from the source file. A GPU id of 0 stands for a failed load, which Get reports
 * as null. Calls belong on the thread that holds the GL context.
 */
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>Engine textures uploaded on first use and again after <see cref="Texture.MarkChanged"/>.</summary>
internal sealed unsafe class GpuTextureCache(EngineLog log) : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU texture, or null when there is none (a file that would not load draws plain).</summary>
    public Texture2D? Get(Texture? texture)
    {
        if (texture is null)
        {
            return null;
        }

        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu.Id == 0 ? null : entry.Gpu;
        }

        // On a first request the failed lookup left entry at its default, with id 0, so only an
        // outdated copy is unloaded.
        if (entry.Gpu.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }

        var gpu = Upload(texture);
        // Failures are stored too, so a missing file is tried and logged once per version, not at
        // every draw.
        _entries[texture] = (gpu, texture.Version);
        return gpu.Id == 0 ? null : gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _entries.Values)
        {
            if (gpu.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(gpu);
            }
        }

        _entries.Clear();
    }

    private Texture2D Upload(Texture texture)
    {
        if (texture.Pixels is not { } pixels)
        {
            var loaded = File.Exists(texture.SourcePath) ? Raylib_cs.Raylib.LoadTexture(texture.SourcePath!) : default;
            if (loaded.Id == 0)
            {
                log.Error($"Texture '{texture.SourcePath}' could not be loaded; drawing without it.");
            }
            else
            {
                Raylib_cs.Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            }

            return loaded;
        }

        // The fill colour does not matter: this allocates four bytes per pixel for the loop to
        // overwrite, pixel 2 starting at byte 8.
        var image = Raylib_cs.Raylib.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.White);
        var data = (byte*)image.Data;
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            data[(i * 4) + 0] = r;
            data[(i * 4) + 1] = g;
            data[(i * 4) + 2] = b;
            data[(i * 4) + 3] = a;
        }

        var gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }
}
