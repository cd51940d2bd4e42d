using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Draws the engine's UI with raylib in screen space, inside the frame's BeginDrawing/EndDrawing and after
/// the 3D pass: canvases in sorting order, images (colour, sprite, horizontal fill) and text in the TTF fonts
/// of <c>fontsFolder</c>. It installs a measurer so line breaking uses the real glyph widths. Fonts and
/// textures are cached; a frame allocates nothing once they are loaded.
/// </summary>
public sealed class UiRenderer : IOverlayRenderer, IDisposable, IUiDrawVisitor
{
    private readonly FontLibrary _fonts;
    private readonly RaylibTextMeasurer _measurer;
    private readonly UiTextureCache _textures = new();
    private GameEngine? _engine;
    private int _screenHeight;
    private bool _disposed;

    public UiRenderer(string fontsFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontsFolder);
        _fonts = new FontLibrary(fontsFolder);
        _measurer = new RaylibTextMeasurer(_fonts);
    }

    /// <summary>
    /// Starts rasterizing what texts in <paramref name="fonts"/> measure with, on a worker; needs no window, so
    /// call it before the window opens. The first frame then only uploads them.
    /// </summary>
    public void PrepareFonts(params Font[] fonts)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _fonts.PrepareMetrics(fonts);
    }

    /// <summary>Draws every visible canvas of <paramref name="engine"/>; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _engine = engine;
        _fonts.Log = engine.Log;
        if (!ReferenceEquals(engine.Ui.TextMeasurer, _measurer))
        {
            engine.Ui.TextMeasurer = _measurer;
        }

        _screenHeight = engine.Screen.Height;
        engine.Ui.Draw(this);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _fonts.Dispose();
        _textures.Dispose();
    }

    void IUiDrawVisitor.DrawImage(Image image, Rect screenRect, Color color)
    {
        var visible = image.VisibleRect(screenRect);
        if (visible.Width <= 0f || visible.Height <= 0f)
        {
            return;
        }

        var tint = ToRaylib(color);
        var destination = ToRaylib(visible);
        var sprite = image.Sprite;
        var gpu = sprite is null ? null : _textures.Get(sprite.Texture, _engine!.Log);
        if (sprite is null || gpu is not { } texture)
        {
            Raylib_cs.Raylib.DrawRectangleRec(destination, tint);
            return;
        }

        // The sprite rect counts from the texture's bottom left; raylib's source rect from its top left.
        var region = sprite.TextureRect ?? new Rect(0f, 0f, texture.Width, texture.Height);
        var fraction = image.VisibleFraction;
        var width = region.Width * fraction;
        var x = image.FillOrigin == FillOrigin.Left ? region.X : region.XMax - width;
        var source = new Rectangle(x, texture.Height - region.YMax, width, region.Height);
        Raylib_cs.Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, tint);
    }

    void IUiDrawVisitor.DrawText(Text text, Rect screenRect, Vector2 scale, Color color)
    {
        var pixelSize = text.FontSize * scale.Y;
        if (pixelSize < 1f)
        {
            return;
        }

        if (text.GrowsTo > 1f)
        {
            // The text's own scale is its pulse: the range is counted from its resting size, wherever the pulse is.
            var own = MathF.Abs(text.Transform.LocalScale.Y);
            var resting = own > 0f ? pixelSize / own : pixelSize;
            _fonts.Ready(text.Font, resting, resting * text.GrowsTo);
        }

        var tint = ToRaylib(color);
        var glyphs = _fonts.ForPixelSize(text.Font, pixelSize);
        var metrics = _fonts.Metrics(text.Font);
        var advanceScale = text.FontSize * scale.X / metrics.BaseSize;
        for (var line = 0; line < text.LineCount; line++)
        {
            var box = text.GetLineScreenRect(line, screenRect, scale);
            // The glyph cell is one font size tall; centre it in the line box and keep it on whole pixels.
            var top = MathF.Round(_screenHeight - box.YMax + ((box.Height - pixelSize) * 0.5f));
            var x = box.X;
            var characters = text.GetLineText(line);
            // A glyph first needed now is added to the atlases here; afterwards this only looks glyphs up.
            metrics.Cover(characters);
            glyphs.Cover(characters);
            for (var i = 0; i < characters.Length; i++)
            {
                var codepoint = Codepoints.At(characters, ref i);
                if (codepoint != ' ')
                {
                    glyphs.DrawGlyph(codepoint, new Vector2(x, top), pixelSize, tint);
                }

                x += metrics.Advance(codepoint) * advanceScale;
            }
        }
    }

    private Rectangle ToRaylib(Rect rect) => new(rect.X, _screenHeight - rect.YMax, rect.Width, rect.Height);

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
