namespace Spindle.Engine;

/// <summary>A UI component told when a pointer goes down on it (the topmost raycast target or its ancestors).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
