using Spindle.Engine;

namespace Spindle.Testing.Windows;

/// <summary>Questions about what a screenshot shows where the screens put their buttons, texts and bars.</summary>
public static class ScreenPixels
{
    private const int Tolerance = 30;

    /// <summary>The pixel is this flat UI colour, give or take the hover tint.</summary>
    public static bool Is((byte R, byte G, byte B) pixel, string hex)
    {
        var (r, g, b, _) = Color.FromHex(hex).ToBytes();
        return Math.Abs(r - pixel.R) <= Tolerance && Math.Abs(g - pixel.G) <= Tolerance && Math.Abs(b - pixel.B) <= Tolerance;
    }

    /// <summary>How many pixels of a box (top-left origin) are this UI colour.</summary>
    public static int CountIs(PngImage image, (int X, int Y, int Width, int Height) box, string hex) =>
        Count(image, box, pixel => Is(pixel, hex));

    /// <summary>How many pixels of a box carry a strong colour of a hue between the two bounds, in degrees.</summary>
    public static int CountHue(PngImage image, (int X, int Y, int Width, int Height) box, float fromHue, float toHue) =>
        Count(image, box, pixel => IsStrong(pixel) && Hue(pixel) >= fromHue && Hue(pixel) <= toHue);

    private static int Count(PngImage image, (int X, int Y, int Width, int Height) box, Func<(byte R, byte G, byte B), bool> test)
    {
        var found = 0;
        for (var y = box.Y; y < box.Y + box.Height; y++)
        {
            for (var x = box.X; x < box.X + box.Width; x++)
            {
                found += test(image[x, y]) ? 1 : 0;
            }
        }

        return found;
    }

    private static bool IsStrong((byte R, byte G, byte B) p)
    {
        var max = Math.Max(p.R, Math.Max(p.G, p.B));
        var min = Math.Min(p.R, Math.Min(p.G, p.B));
        return max >= 90 && (max - min) >= 0.45f * max;
    }

    /// <summary>Hue in degrees, 0 for greys.</summary>
    public static float Hue((byte R, byte G, byte B) p)
    {
        float r = p.R, g = p.G, b = p.B;
        var max = MathF.Max(r, MathF.Max(g, b));
        var span = max - MathF.Min(r, MathF.Min(g, b));
        if (span == 0f)
        {
            return 0f;
        }

        var hue = max == r ? (g - b) / span : max == g ? 2f + ((b - r) / span) : 4f + ((r - g) / span);
        return ((hue * 60f) + 360f) % 360f;
    }
}
