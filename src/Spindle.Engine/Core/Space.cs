/*
 * Selects the axes along which Transform's Rotate and Translate work.
 */
namespace Spindle.Engine;

public enum Space
{
    World,
    Self,
}
