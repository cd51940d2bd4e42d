using Spindle.Engine;

namespace Spindle.Game.Gameplay.Keyboard;

/// <summary>
/// ←/→ and A/D as a drag: a held key moves a virtual pointer across the screen at a steady pace, so the
/// runner turns through the same degrees-per-pixel rule as a finger, at any window size.
/// </summary>
public static class KeyboardSteering
{
    /// <summary>Screen widths a held key drags per second.</summary>
    public const float WIDTHS_PER_SECOND = 1f;

    /// <summary>This frame's horizontal drag from the keys, in screen pixels (right is positive).</summary>
    public static float PixelsThisFrame()
    {
        var direction = 0f;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D))
        {
            direction += 1f;
        }

        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A))
        {
            direction -= 1f;
        }

        return direction * WIDTHS_PER_SECOND * Screen.Width * Time.DeltaTime;
    }
}
