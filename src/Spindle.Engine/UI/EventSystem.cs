using System.Numerics;

namespace Spindle.Engine;

/// <summary>Pointer questions about the UI of the current run, answered from this frame's routing.</summary>
public static class EventSystem
{
    /// <summary>The mouse (or, on a touch frame, any touch) is over a raycast target.</summary>
    public static bool IsPointerOverGameObject() => GameEngine.Current.Ui.IsPointerOverGameObject();

    /// <summary>The pointer with this id (-1 the mouse, else a finger id) is over a raycast target.</summary>
    public static bool IsPointerOverGameObject(int pointerId) => GameEngine.Current.Ui.IsPointerOverGameObject(pointerId);

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => GameEngine.Current.Ui.Raycast(screenPoint);
}
