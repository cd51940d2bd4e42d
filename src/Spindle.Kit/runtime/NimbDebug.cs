/*
 * Logs through NimbLogger as ordinary, unforced text, dropped while IsLog is false.
 */
namespace Spindle.Kit.Runtime;

public static class NimbDebug
{
    public static void Log(string msg) => NimbLogger.Log(msg, false, false);
}
