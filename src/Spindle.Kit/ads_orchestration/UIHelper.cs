/*
 * Builds a full-screen notice out of plain UI objects: a canvas, a dark shade over all of it, and
 * a 500 by 300 box that holds the text. ShowUnhideableWindow drives the other helpers, and its
 * images share one cached sprite.
 */
using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>Builds a screen-filling message window at run time, one that nothing closes.</summary>
public static class UIHelper
{
    private static Sprite? _sprZero;

    /// <summary>
    /// The sprite is static, so it is dropped on the engine's run reset and made again at the next
    /// use.
    /// </summary>
    static UIHelper() => AppRunState.RegisterReset(static () => _sprZero = null);

    /// <summary>A 1 by 1 white sprite, made once.</summary>
    public static Sprite spriteZero => _sprZero ??= Sprite.Create(Texture.FromPixels(1, 1, [Color.White]), null, 40f);

    public static Canvas CreateCanvas()
    {
        // Sized to the main camera's pixels, or to the screen when there is no main camera.
        var width = Camera.Main?.PixelWidth ?? Screen.Width;
        var height = Camera.Main?.PixelHeight ?? Screen.Height;
        return UiObjects.CreateCanvas("UIHelperCanvas", 90, new Vector2(width, height), 0f);
    }

    public static RectTransform CreateRect(SceneObject parent, float w, float h)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rect = parent.CreateUi("Rect");
        // Only -1 for both sides means full size; a single -1 is used as a literal size.
        if (w == -1f && h == -1f)
        {
            w = Camera.Main?.PixelWidth ?? Screen.Width;
            h = Camera.Main?.PixelHeight ?? Screen.Height;
        }

        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return rect;
    }

    /// <summary>
    /// Returns the canvas, the caller's only handle for taking the window down.
    /// </summary>
    public static Canvas ShowUnhideableWindow(string message)
    {
        var canvas = CreateCanvas();
        var shade = CreateRect(canvas.SceneObject, -1f, -1f);
        var shadeImage = shade.SceneObject.AddComponent<Image>();
        shadeImage.Sprite = spriteZero;
        shadeImage.Color = new Color(0f, 0f, 0f, 0.75f);
        var box = CreateRect(canvas.SceneObject, 500f, 300f);
        box.SceneObject.AddComponent<Image>().Sprite = spriteZero;
        var textRect = CreateRect(box.SceneObject, 500f, 300f);
        var text = textRect.SceneObject.AddComponent<Text>();
        text.Value = message;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Black;
        return canvas;
    }
}
