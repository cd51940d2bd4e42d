/*
 * Tells a perspective projection from an orthographic one; perspective is the zero default.
 */
namespace Spindle.Engine;

public enum Projection
{
    Perspective,
    Orthographic,
}
