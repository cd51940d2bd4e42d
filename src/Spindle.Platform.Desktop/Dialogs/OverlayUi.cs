using System.Numerics;
using Spindle.Engine;

namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>Layout and lookup shared by the stand-ins' in-window sheets and dialogs.</summary>
internal static class OverlayUi
{
    /// <summary>Centres the rect on its parent's centre, moved by <paramref name="position"/>.</summary>
    public static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Hangs the rect from its parent's top edge, <paramref name="top"/> units down, centred by <paramref name="x"/>.</summary>
    public static void PlaceFromTop(RectTransform rect, float x, float top, Vector2 size)
    {
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(x, -top);
        rect.SizeDelta = size;
    }

    public static Button? FindButton(Canvas? canvas, string name)
    {
        if (!canvas.IsAlive())
        {
            return null;
        }

        var buttons = new List<Button>();
        canvas.SceneObject.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            if (button.SceneObject.Name == name)
            {
                return button;
            }
        }

        return null;
    }
}
