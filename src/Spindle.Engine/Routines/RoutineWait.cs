/*
 * Names the kinds of wait a suspended routine can have.
 */
namespace Spindle.Engine;

internal enum RoutineWait
{
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Instruction,
}
