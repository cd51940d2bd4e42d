/*
 * Gives game code static access to input by forwarding each call to the InputState of the current
 * engine. It holds no state and checks no arguments, so indexes and button numbers reach
 * InputState unchanged.
 */
using System.Numerics;

namespace Spindle.Engine;

/// <summary>This frame's input. Positions are screen pixels with the origin at the bottom left.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access rather than stored, so calls follow GameEngine.Current when it
    /// changes.
    /// </summary>
    private static InputState State => GameEngine.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static bool MousePresent => State.MousePresent;

    public static int TouchCount => State.TouchCount;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
}
