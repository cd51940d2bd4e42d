/*
 * Turns raylib's polled state into engine input, one Sample call per frame with the window open.
 * Mouse buttons and keys each pass through their own TapKeeper, which stretches a click shorter
 * than a frame over two samples. Touches are instead compared with the previous sample's ids and
 * positions to work out their phases. All of that memory lives in this object, so one instance has
 * to serve every frame, and a skipped sample delays releases still owed.
 */
using System.Numerics;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse, touches and keys into the engine each frame, in framebuffer pixels with the
/// origin at the bottom left (raylib counts from the top). Desktop touchscreens arrive as mouse events, and
/// raylib mirrors the mouse as touch point 0 there, so touches are read only when asked for.
/// </summary>
public sealed class RaylibInputSource(bool readTouches = false) : IInputSource
{
    /// <summary>
    /// An index into this table also selects the entry in _keys and _keysShown, so its order must
    /// stay fixed while the program runs.
    /// </summary>
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] s_keys = BuildKeyMap();
    /// <summary>
    /// Pairs with _lastIds by index; only the first _lastCount entries of both are current.
    /// </summary>
    private readonly Vector2[] _lastTouch = new Vector2[MaxTouches];
    private readonly int[] _lastIds = new int[MaxTouches];
    /// <summary>
    /// TapKeeper is a mutable struct: call Next on the array element itself, since a copy in a
    /// local would lose the owed release.
    /// </summary>
    private readonly TapKeeper[] _buttons = new TapKeeper[3];
    private readonly TapKeeper[] _keys = new TapKeeper[s_keys.Length];
    private readonly bool[] _keysShown = new bool[s_keys.Length];
    private readonly bool[] _keysQueued = new bool[KeyboardKeyLimit];
    private int _lastCount;
    private const int MaxTouches = 10;
    /// <summary>
    /// Queued codes from here up are dropped. Keys in s_keys need codes below it, because
    /// SampleKeys indexes _keysQueued with them unchecked.
    /// </summary>
    private const int KeyboardKeyLimit = 512;

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var scale = PixelScale();
        var height = Raylib_cs.Raylib.GetRenderHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition() * scale;
        // With a height of 720, a cursor 100 pixels from the top becomes y = 620.
        state.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        // Only the first call does any work; later ones return the stored result.
        GlfwMouseTaps.TryInstall();
        for (var button = 0; button < 3; button++)
        {
            var b = (MouseButton)button;
            // TakePresses must stay on the left: it also resets the count, and if the other test
            // short-circuited it, the leftover count would show as a second click on a later
            // sample.
            var pressed = GlfwMouseTaps.TakePresses(button) > 0 || Raylib_cs.Raylib.IsMouseButtonPressed(b);
            // A click that went down and up since the last sample arrives as (false, true): Next
            // returns true now and false on the next sample.
            state.SetMouseButton(button, _buttons[button].Next(Raylib_cs.Raylib.IsMouseButtonDown(b), pressed));
        }

        SampleKeys(state);

        if (readTouches)
        {
            SampleTouches(state, scale, height);
        }
    }

    /// <summary>
    /// Raylib queues every key press of the frame, so a tap released before the sample still shows. A key's
    /// state is set only when it changes, leaving a scripted key laid over this source alone.
    /// </summary>
    private void SampleKeys(InputState state)
    {
        Array.Clear(_keysQueued);
        // GetKeyPressed removes one entry per call and returns 0 when the queue is empty, so this
        // drains it.
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key > 0; key = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (key < KeyboardKeyLimit)
            {
                _keysQueued[key] = true;
            }
        }

        for (var i = 0; i < s_keys.Length; i++)
        {
            var (key, code) = s_keys[i];
            // Next runs for each key on each sample, even without a change, because that is how a
            // kept tap gets its release.
            var held = _keys[i].Next(Raylib_cs.Raylib.IsKeyDown(key), _keysQueued[(int)key] || Raylib_cs.Raylib.IsKeyPressed(key));
            if (held != _keysShown[i])
            {
                _keysShown[i] = held;
                state.SetKey(code, held);
            }
        }
    }

    private void SampleTouches(InputState state, Vector2 scale, int height)
    {
        var count = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), MaxTouches);
        Span<int> ids = stackalloc int[MaxTouches];
        Span<Vector2> positions = stackalloc Vector2[MaxTouches];
        for (var i = 0; i < count; i++)
        {
            var p = Raylib_cs.Raylib.GetTouchPosition(i) * scale;
            ids[i] = Raylib_cs.Raylib.GetTouchPointId(i);
            positions[i] = new Vector2(p.X, height - p.Y);
            // Matched by id, not index, since indices can shift when a finger lifts. If the ids
            // were 4, 7 and are now just 7, touch 7 is found at old index 1 and moves relative to
            // _lastTouch[1], while 4 ends below.
            var previous = IndexOf(_lastIds, _lastCount, ids[i]);
            if (previous < 0)
            {
                state.AddTouch(new Touch(ids[i], positions[i], Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                var delta = positions[i] - _lastTouch[previous];
                state.AddTouch(new Touch(ids[i], positions[i], delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }

        // A lifted finger has no current position, so its end is reported at the last known one.
        for (var i = 0; i < _lastCount; i++)
        {
            if (IndexOf(ids, count, _lastIds[i]) < 0)
            {
                state.AddTouch(new Touch(_lastIds[i], _lastTouch[i], Vector2.Zero, TouchPhase.Ended));
            }
        }

        // Copied only now, because both loops above still compare against the previous sample.
        for (var i = 0; i < count; i++)
        {
            _lastIds[i] = ids[i];
            _lastTouch[i] = positions[i];
        }

        _lastCount = count;
    }

    /// <summary>
    /// The count matters: entries past it are left over from earlier samples and must not match.
    /// </summary>
    private static int IndexOf(ReadOnlySpan<int> ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Window coordinates to framebuffer pixels (they differ on high-density screens).</summary>
    private static Vector2 PixelScale()
    {
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        // A 1280-wide window over a 2560-wide framebuffer gives 2, so x = 100 becomes 200. A zero
        // window size falls back to 1 instead of dividing by zero.
        return w > 0 && h > 0 ? new Vector2((float)Raylib_cs.Raylib.GetRenderWidth() / w, (float)Raylib_cs.Raylib.GetRenderHeight() / h) : Vector2.One;
    }

    /// <summary>
    /// Keys not listed here never reach the engine. The loops rely on letters, digits and function
    /// keys having consecutive values in both enums: i = 2 pairs C with C.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return [.. map];
    }
}
