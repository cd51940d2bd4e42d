namespace Spindle.Engine;

/// <summary>
/// Hands every visible graphic of the laid-out canvases to a visitor in drawing order (canvases by
/// ascending sorting order, parents before children), with the alpha of the canvas groups above it.
/// It reads the rects the layout stored and lays nothing out itself.
/// </summary>
internal sealed class UiDrawTraversal(UiLayout layout)
{
    public void Draw(IUiDrawVisitor visitor)
    {
        for (var i = 0; i < layout.CanvasCount; i++)
        {
            var canvas = layout.GetCanvas(i);
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                Visit(canvas.SceneObject, layout.RootFrame(canvas), 1f, visitor);
            }
        }
    }

    private static void Visit(SceneObject obj, UiFrame frame, float alpha, IUiDrawVisitor visitor)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }

        var rect = frame.ScreenRect;
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            switch (obj.ComponentAt(i))
            {
                case Text text when text.IsActiveAndEnabled:
                    // Lines were broken by the layout; a width asked for since (a preferred-height query) is put back.
                    text.EnsureLayout(frame.LocalRect.Width);
                    if (alpha > 0f && text.Length > 0)
                    {
                        visitor.DrawText(text, rect, frame.Scale, text.DrawColor(alpha));
                    }

                    break;
                case Image image when image.IsActiveAndEnabled:
                    if (alpha > 0f)
                    {
                        visitor.DrawImage(image, rect, image.DrawColor(alpha));
                    }

                    break;
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                var childRect = child.GetComponent<RectTransform>();
                Visit(child, childRect?.Frame ?? frame, alpha, visitor);
            }
        }
    }
}
