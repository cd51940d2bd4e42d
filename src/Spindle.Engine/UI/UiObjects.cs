using System.Numerics;

namespace Spindle.Engine;

/// <summary>Builds UI objects in code: a canvas root, and children that already carry their rect transform.</summary>
public static class UiObjects
{
    /// <summary>
    /// A root object with a canvas; given a reference resolution, a scaler that scales with the screen size
    /// and matches width or height by <paramref name="matchWidthOrHeight"/>.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0f)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        if (referenceResolution is { } reference)
        {
            var scaler = obj.AddComponent<CanvasScaler>();
            scaler.ScaleMode = UiScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = reference;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }

        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child with a rect transform, centred at its default size.</summary>
    public static RectTransform CreateUi(this SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name).AddComponent<RectTransform>();
    }

    /// <summary>A child with a rect transform that fills the parent.</summary>
    public static RectTransform CreateStretchedUi(this SceneObject parent, string name)
    {
        var rect = parent.CreateUi(name);
        rect.StretchToParent();
        return rect;
    }

    public static Image CreateImage(this SceneObject parent, string name, Color color)
    {
        var image = parent.CreateUi(name).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(this SceneObject parent, string name, string value, int fontSize = 14, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = parent.CreateUi(name).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Color.Black;
        return text;
    }

    /// <summary>A button with a background image and a centred label child named "Text" that does not catch pointers.</summary>
    public static Button CreateButton(this SceneObject parent, string name, string label, Color background, int fontSize = 14)
    {
        var image = parent.CreateImage(name, background);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = image.SceneObject.CreateText("Text", label, fontSize);
        text.RectTransform!.StretchToParent();
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A toggle: a box image with a checkmark image inside ("Checkmark") and an optional label to its right.</summary>
    public static Toggle CreateToggle(this SceneObject parent, string name, string label, bool isOn, int fontSize = 14)
    {
        var box = parent.CreateImage(name, Color.White);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        var check = box.SceneObject.CreateImage("Checkmark", new Color(0.2f, 0.2f, 0.2f));
        var checkRect = check.RectTransform!;
        checkRect.StretchToParent();
        checkRect.OffsetMin = new Vector2(4f, 4f);
        checkRect.OffsetMax = new Vector2(-4f, -4f);
        check.RaycastTarget = false;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Checkmark = check;
        if (label.Length > 0)
        {
            var text = box.SceneObject.CreateText("Label", label, fontSize, TextAnchor.MiddleLeft);
            var textRect = text.RectTransform!;
            textRect.AnchorMin = new Vector2(1f, 0f);
            textRect.AnchorMax = new Vector2(1f, 1f);
            textRect.Pivot = new Vector2(0f, 0.5f);
            textRect.SizeDelta = new Vector2(300f, 0f);
            textRect.AnchoredPosition = new Vector2(8f, 0f);
            text.RaycastTarget = false;
        }

        return toggle;
    }

    /// <summary>A read-only text box: a background image and an inset text child ("Text").</summary>
    public static InputField CreateInputField(this SceneObject parent, string name, string value, int fontSize = 14)
    {
        var background = parent.CreateImage(name, Color.White);
        var field = background.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        var text = background.SceneObject.CreateText("Text", "", fontSize, TextAnchor.UpperLeft);
        var textRect = text.RectTransform!;
        textRect.StretchToParent();
        textRect.OffsetMin = new Vector2(6f, 4f);
        textRect.OffsetMax = new Vector2(-6f, -4f);
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.Text = value;
        return field;
    }
}
