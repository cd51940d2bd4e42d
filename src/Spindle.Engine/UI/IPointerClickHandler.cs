namespace Spindle.Engine;

/// <summary>A UI component told when a pointer is pressed and released on it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
