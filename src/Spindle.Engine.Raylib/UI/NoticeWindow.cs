using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// A window that shows one notice before any engine exists: a title, a wrapped message and an OK button. It
/// closes on OK, Enter, Space or Escape, when the window is closed, or after a given number of frames.
/// For runs that must stop before they start, yet should tell a player who sees no console.
/// </summary>
public static class NoticeWindow
{
    private const float Margin = 24f;
    private const float TitleSize = 30f;
    private const float MessageSize = 21f;
    private const float ButtonSize = 24f;

    private static readonly Raylib_cs.Color s_background = new(18, 22, 40, 255);
    private static readonly Raylib_cs.Color s_panel = new(36, 42, 70, 255);
    private static readonly Raylib_cs.Color s_text = new(240, 242, 250, 255);
    private static readonly Raylib_cs.Color s_button = new(255, 196, 64, 255);
    private static readonly Raylib_cs.Color s_buttonText = new(30, 24, 10, 255);

    /// <summary>
    /// Shows the notice in <paramref name="window"/> until the player dismisses it, or for
    /// <paramref name="maxFrames"/> frames when that is above 0 (the last one written to
    /// <paramref name="screenshot"/> when given). Returns the frames shown.
    /// </summary>
    public static long Show(RaylibWindow window, string fontsFolder, string title, string message, long maxFrames = 0, string? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        using var fonts = new FontLibrary(fontsFolder);
        long frames = 0;
        while (!window.CloseRequested)
        {
            var width = (float)window.FramebufferWidth;
            var height = (float)window.FramebufferHeight;
            var panelWidth = Math.Min(width - (2f * Margin), 520f);
            var lines = Wrap(fonts, message, MessageSize, panelWidth - (2f * Margin));
            var lineHeight = MessageSize * RaylibTextMeasurer.LineHeightPerEm;
            var panelHeight = (3f * Margin) + TitleSize + (lines.Count * lineHeight) + Margin + (ButtonSize * 2f);
            var panel = new Rectangle((width - panelWidth) / 2f, (height - panelHeight) / 2f, panelWidth, panelHeight);
            var buttonWidth = Math.Min(panelWidth - (2f * Margin), 200f);
            var button = new Rectangle(panel.X + ((panelWidth - buttonWidth) / 2f), panel.Y + panelHeight - Margin - (ButtonSize * 2f), buttonWidth, ButtonSize * 2f);

            var dismissed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Space)
                || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)
                || (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib_cs.Raylib.CheckCollisionPointRec(Raylib_cs.Raylib.GetMousePosition(), button));

            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(s_background);
            Raylib_cs.Raylib.DrawRectangleRounded(panel, 0.08f, 8, s_panel);
            var y = panel.Y + Margin;
            DrawCentred(fonts, Font.Bold, title, TitleSize, panel.X + (panelWidth / 2f), y, s_text);
            y += TitleSize + Margin;
            foreach (var line in lines)
            {
                DrawCentred(fonts, Font.Default, line, MessageSize, panel.X + (panelWidth / 2f), y, s_text);
                y += lineHeight;
            }

            Raylib_cs.Raylib.DrawRectangleRounded(button, 0.3f, 8, s_button);
            DrawCentred(fonts, Font.Bold, "OK", ButtonSize, button.X + (button.Width / 2f), button.Y + ((button.Height - ButtonSize) / 2f), s_buttonText);
            frames++;
            var last = maxFrames > 0 && frames >= maxFrames;
            if (last && screenshot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib_cs.Raylib.LoadImageFromScreen();
                Raylib_cs.Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                Raylib_cs.Raylib.UnloadImage(image);
            }

            Raylib_cs.Raylib.EndDrawing();
            if (last || dismissed)
            {
                break;
            }
        }

        return frames;
    }

    /// <summary>
    /// Shows the notice as <see cref="Show"/> does, in a window of its own opened with
    /// <paramref name="options"/> (asked only once a display is known to be there). Without a display, or
    /// when the window will not open (the reason written to the error output), shows nothing; the caller's
    /// console line has told the player already. Returns whether it was shown.
    /// </summary>
    public static bool ShowInOwnWindow(Func<RaylibWindowOptions> options, string fontsFolder, string title, string message, long maxFrames = 0, string? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (RaylibWindow.MissingDisplayReason() is not null)
        {
            return false;
        }

        try
        {
            using var window = RaylibWindow.Open(options());
            Show(window, fontsFolder, title, message, maxFrames, screenshot);
            return true;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return false;
        }
    }

    private static List<string> Wrap(FontLibrary fonts, string message, float size, float width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(fonts, Font.Default, candidate, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }

    private static float Measure(FontLibrary fonts, Font font, string text, float size)
    {
        var metrics = fonts.Metrics(font);
        metrics.Cover(text);
        var total = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            total += metrics.Advance(Codepoints.At(text, ref i));
        }

        return total * size / metrics.BaseSize;
    }

    private static void DrawCentred(FontLibrary fonts, Font font, string text, float size, float centreX, float top, Raylib_cs.Color tint)
    {
        var glyphs = fonts.ForPixelSize(font, size);
        glyphs.Cover(text);
        var metrics = fonts.Metrics(font);
        var x = MathF.Round(centreX - (Measure(fonts, font, text, size) / 2f));
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = Codepoints.At(text, ref i);
            if (codepoint != ' ')
            {
                glyphs.DrawGlyph(codepoint, new Vector2(x, MathF.Round(top)), size, tint);
            }

            x += metrics.Advance(codepoint) * size / metrics.BaseSize;
        }
    }
}
