namespace Spindle.Engine;

/// <summary>The engine log: console, the data folder's log file, and any sinks a host adds.</summary>
public static class Log
{
    public static void Info(string message) => GameEngine.Current.Log.Info(message);

    public static void Warning(string message) => GameEngine.Current.Log.Warning(message);

    public static void Error(string message) => GameEngine.Current.Log.Error(message);

    public static void Exception(Exception exception) => GameEngine.Current.Log.Exception(exception);
}
