using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// This frame's pointer, touches and keys. Screen coordinates are pixels with the origin at the bottom left.
/// "Down" and "up" flags last exactly one frame; sources call the setters, game code reads through <c>Input</c>.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _buttonHeld = new bool[MouseButtons];
    private readonly bool[] _buttonDown = new bool[MouseButtons];
    private readonly bool[] _buttonUp = new bool[MouseButtons];
    private readonly bool[] _keyHeld = new bool[s_keyCount];
    private readonly bool[] _keyDown = new bool[s_keyCount];
    private readonly bool[] _keyUp = new bool[s_keyCount];
    private readonly List<Touch> _touches = [];

    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; } = true;

    public int TouchCount => _touches.Count;

    public bool AnyKeyDown { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    public bool GetMouseButton(int button) => InRange(button) && _buttonHeld[button];

    public bool GetMouseButtonDown(int button) => InRange(button) && _buttonDown[button];

    public bool GetMouseButtonUp(int button) => InRange(button) && _buttonUp[button];

    public bool GetKey(KeyCode key) => _keyHeld[(int)key];

    public bool GetKeyDown(KeyCode key) => _keyDown[(int)key];

    public bool GetKeyUp(KeyCode key) => _keyUp[(int)key];

    /// <summary>Presses or releases a button; a press and a release in one frame both show.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if (!InRange(button) || _buttonHeld[button] == held)
        {
            return;
        }

        _buttonHeld[button] = held;
        if (held)
        {
            _buttonDown[button] = true;
            AnyKeyDown = true;
        }
        else
        {
            _buttonUp[button] = true;
        }
    }

    public void SetKey(KeyCode key, bool held)
    {
        var index = (int)key;
        if (_keyHeld[index] == held)
        {
            return;
        }

        _keyHeld[index] = held;
        if (held)
        {
            _keyDown[index] = true;
            AnyKeyDown = true;
        }
        else
        {
            _keyUp[index] = true;
        }
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    /// <summary>Clears the one-frame flags and touches before a source samples the new frame.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _touches.Clear();
        AnyKeyDown = false;
    }

    private static bool InRange(int button) => button is >= 0 and < MouseButtons;
}
