/*
 * Names four periodic wave shapes; Sine is zero, the default value.
 */
namespace Spindle.Engine;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}
