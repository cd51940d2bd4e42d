using System.Numerics;
using Spindle.Engine;

namespace Spindle.Game.Content;

/// <summary>
/// Paints the shop picture of a skin in code: its body shape in the body colour, lit from the top left,
/// crossed by its band, on a transparent ground. Edges are smoothed by sampling each pixel four times.
/// </summary>
internal static class SkinPreviewPainter
{
    public const int SIZE = 96;

    private static readonly Vector2[] _samples = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];

    // Tens of thousands of samples per picture, and the splash paints one in its first frame: the build's
    // precompiled code is optimised already, and marking these for the JIT's full optimisation would only have
    // them compiled again at start (such methods are left out of precompiled images).
    public static Sprite Paint(SkinDesign design)
    {
        var body = Color.FromHex(design.Body);
        var band = Color.FromHex(design.Band);
        var starRim = design.Shape == SkinShape.Star ? StarRim(SIZE * 0.47f, SIZE * 0.21f) : [];
        var pixels = new Color[SIZE * SIZE];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var covered = 0;
                var banded = 0;
                foreach (var offset in _samples)
                {
                    // Centred coordinates, y up.
                    var p = new Vector2(x + offset.X - (SIZE * 0.5f), (SIZE * 0.5f) - (y + offset.Y));
                    if (Inside(design.Shape, p, starRim))
                    {
                        covered++;
                        if (InBand(design.Shape, p))
                        {
                            banded++;
                        }
                    }
                }

                if (covered == 0)
                {
                    pixels[(y * SIZE) + x] = Color.Clear;
                    continue;
                }

                var centre = new Vector2(x + 0.5f - (SIZE * 0.5f), (SIZE * 0.5f) - (y + 0.5f));
                var light = 1.12f - (Vector2.Distance(centre, new Vector2(-SIZE * 0.22f, SIZE * 0.22f)) / (SIZE * 1.1f));
                var colour = Color.Lerp(body, band, banded / (float)covered) * Math.Clamp(light, 0.55f, 1.15f);
                pixels[(y * SIZE) + x] = new Color(Math.Min(colour.R, 1f), Math.Min(colour.G, 1f), Math.Min(colour.B, 1f), covered / 4f);
            }
        }

        var sprite = Sprite.Create(Texture.FromPixels(SIZE, SIZE, pixels));
        sprite.Name = design.Name;
        return sprite;
    }

    private static bool Inside(SkinShape shape, Vector2 p, Vector2[] starRim)
    {
        const float half = SIZE * 0.5f;
        return shape switch
        {
            SkinShape.Cube => RoundedBox(p, new Vector2(half * 0.66f), half * 0.14f),
            SkinShape.Orb => p.Length() <= half * 0.76f,
            SkinShape.Star => InPolygon(p, starRim),
            SkinShape.Bar => RoundedBox(p, new Vector2(half * 0.86f, half * 0.4f), half * 0.1f),
            _ => false,
        };
    }

    private static bool InBand(SkinShape shape, Vector2 p)
    {
        const float half = SIZE * 0.5f;
        return shape switch
        {
            SkinShape.Cube => MathF.Abs(p.Y) <= half * 0.16f,
            SkinShape.Orb => MathF.Abs(p.Y) <= half * 0.1f || MathF.Abs(p.X) <= half * 0.1f,
            SkinShape.Star => p.Length() <= half * 0.2f,
            SkinShape.Bar => MathF.Abs(p.X) <= half * 0.12f,
            _ => false,
        };
    }

    private static bool RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= radius;
    }

    private static Vector2[] StarRim(float outer, float inner)
    {
        var rim = new Vector2[10];
        for (var i = 0; i < rim.Length; i++)
        {
            var angle = (MathF.PI * 0.5f) + (i * MathF.PI / 5f);
            var radius = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }

        return rim;
    }

    private static bool InPolygon(Vector2 p, Vector2[] rim)
    {
        var inside = false;
        for (int i = 0, j = rim.Length - 1; i < rim.Length; j = i++)
        {
            if ((rim[i].Y > p.Y) != (rim[j].Y > p.Y)
                && p.X < ((rim[j].X - rim[i].X) * (p.Y - rim[i].Y) / (rim[j].Y - rim[i].Y)) + rim[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
