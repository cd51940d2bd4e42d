namespace Spindle.Kit.Runtime;

/// <summary>The kit's switchable logger: ordinary lines need the log switch (or force), sensitive ones their own switch.</summary>
public static class NimbLogger
{
    private const string _MSG_HEADER = "###";
    private const string _SENSITIVE_MARK = "[!]";

    public static void Log(string msg, bool isSensitiveData = false, bool isForced = false)
    {
        if (!NimbLoggerSettings.IsLog && !isForced)
        {
            return;
        }

        // Read every time: forcing a line never lifts the sensitive-data switch.
        var isSensitiveAllowed = NimbLoggerSettings.IsLogSensitiveData;
        if (isSensitiveData && !isSensitiveAllowed)
        {
            return;
        }

        Spindle.Engine.Log.Info(_MSG_HEADER + (isSensitiveData ? _SENSITIVE_MARK : "") + msg);
    }
}
