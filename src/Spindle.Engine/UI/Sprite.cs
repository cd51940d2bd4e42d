namespace Spindle.Engine;

/// <summary>A region of a texture for UI images; the rect is in texture pixels with the origin at the bottom left.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect? rect, float pixelsPerUnit)
    {
        Texture = texture;
        TextureRect = rect;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>Null: the whole texture (whose size a file texture learns only when the backend loads it).</summary>
    public Rect? TextureRect { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; set; } = "";

    public static Sprite Create(Texture texture, Rect? rect = null, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect is { } r && (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0))
        {
            throw new ArgumentException($"Sprite rect {r} must have a positive size and lie at or above (0, 0).", nameof(rect));
        }

        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a positive number.");
        }

        return new Sprite(texture, rect, pixelsPerUnit);
    }
}
