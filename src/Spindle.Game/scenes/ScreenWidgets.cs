using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Content;

namespace Spindle.Game.SceneSetup;

/// <summary>Small builders for the screens: placed texts, images and big buttons in canvas units.</summary>
internal static class ScreenWidgets
{
    public static Vector2 Top { get; } = new(0.5f, 1f);
    public static Vector2 Centre { get; } = new(0.5f, 0.5f);
    public static Vector2 Bottom { get; } = new(0.5f, 0f);

    /// <summary>A gold star for the balances.</summary>
    public static Sprite StarIcon() => SkinPreviewPainter.Paint(new SkinDesign("StarIcon", SkinShape.Star, "#FFC629", "#FFE27A", 0));

    /// <summary>A full-screen panel with a veil that catches the pointer, so nothing behind it is pressed.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color veil)
    {
        var image = parent.CreateImage(name, veil);
        image.RectTransform!.StretchToParent();
        return image.SceneObject;
    }

    /// <summary>A panel without a veil: it lets pointers through to the game.</summary>
    public static SceneObject ClearPanel(SceneObject parent, string name) => parent.CreateStretchedUi(name).SceneObject;

    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Text Label(SceneObject parent, string name, string value, int size, Color colour, Vector2 anchor, Vector2 position, Vector2 box, bool bold = false)
    {
        var text = parent.CreateText(name, value, size);
        text.Color = colour;
        text.Font = bold ? Font.Bold : Font.Default;
        text.RaycastTarget = false;
        Place(text.RectTransform!, anchor, position, box);
        return text;
    }

    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var image = parent.CreateImage(name, colour);
        image.Sprite = sprite;
        image.RaycastTarget = false;
        Place(image.RectTransform!, anchor, position, size);
        return image;
    }

    /// <summary>A big button with a soft drop shadow and a bold white label.</summary>
    public static Button BigButton(SceneObject parent, string name, string label, Color colour, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        Picture(parent, name + "Shadow", ScreenPalette.Shadow, anchor, position + new Vector2(0f, -12f), size);
        var button = parent.CreateButton(name, label, colour, fontSize);
        Place(button.TargetGraphic!.RectTransform!, anchor, position, size);
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.Color = ScreenPalette.Text;
        text.Font = Font.Bold;
        return button;
    }
}
