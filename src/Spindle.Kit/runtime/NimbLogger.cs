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

        KitLogLine line = $"{_MSG_HEADER}{(isSensitiveData ? _SENSITIVE_MARK : "")}{msg}";
        KitLog.Info(ref line);
    }

    /// <summary>The same rules for a line built without a string.</summary>
    public static void Log(ref KitLogLine msg, bool isSensitiveData = false, bool isForced = false)
    {
        try
        {
            if (!NimbLoggerSettings.IsLog && !isForced)
            {
                return;
            }

            var isSensitiveAllowed = NimbLoggerSettings.IsLogSensitiveData;
            if (isSensitiveData && !isSensitiveAllowed)
            {
                return;
            }

            KitLogLine line = $"{_MSG_HEADER}{(isSensitiveData ? _SENSITIVE_MARK : "")}{msg.Text}";
            KitLog.Info(ref line);
        }
        finally
        {
            msg.Dispose();
        }
    }
}
