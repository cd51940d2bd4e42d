using System.Security.Cryptography;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// Push messaging on the desktop: hands out a registration token made once per install and kept in the
/// data folder, and delivers messages given to <see cref="Deliver"/>. Events run on a pool thread, as
/// the service's own thread would. The token is never logged.
/// </summary>
public sealed class DesktopMessaging : IMessagingService
{
    private const int TOKEN_LENGTH = 64;
    private const string LOG_PREFIX = "[Messaging] ";

    private readonly string _tokenPath;
    private readonly EngineLog _log;
    private readonly Lazy<string> _token;
    private readonly Lock _lock = new();
    private Action<string>? _tokenReceived;
    private Action<PushMessage>? _messageReceived;

    public DesktopMessaging(MessagingSettings settings, string dataFolder, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        settings.Validate();
        _tokenPath = Path.Combine(dataFolder, settings.TokenFileName);
        _log = log;
        _token = new Lazy<string>(LoadOrCreateToken, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public event Action<string> TokenReceived
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_lock)
            {
                _tokenReceived += value;
            }

            // The token is already known on the desktop, so every new listener gets it once, soon.
            Task.Run(() => EventRaiser.Raise(value, _token.Value, _log));
        }

        remove
        {
            lock (_lock)
            {
                _tokenReceived -= value;
            }
        }
    }

    public event Action<PushMessage> MessageReceived
    {
        add
        {
            lock (_lock)
            {
                _messageReceived += value;
            }
        }

        remove
        {
            lock (_lock)
            {
                _messageReceived -= value;
            }
        }
    }

    /// <summary>The install's token, made on first use.</summary>
    internal string Token => _token.Value;

    /// <summary>Delivers a push message to the listeners, on a pool thread.</summary>
    public Task Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Action<PushMessage>? listeners;
        lock (_lock)
        {
            listeners = _messageReceived;
        }

        return Task.Run(() => EventRaiser.Raise(listeners, message, _log));
    }

    private string LoadOrCreateToken()
    {
        if (File.Exists(_tokenPath))
        {
            try
            {
                var stored = File.ReadAllText(_tokenPath).Trim();
                if (IsToken(stored))
                {
                    return stored;
                }

                KeepAside();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning(LOG_PREFIX + "The token file could not be read (" + ex.Message + "); a token for this run only is used.");
                return NewToken();
            }
        }

        var token = NewToken();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_tokenPath)!);
            var temporary = _tokenPath + ".tmp";
            File.WriteAllText(temporary, token);
            File.Move(temporary, _tokenPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning(LOG_PREFIX + "The token could not be stored (" + ex.Message + "); the next run makes a new one.");
        }

        return token;
    }

    // A damaged file is kept for a look, never overwritten.
    private void KeepAside()
    {
        var aside = _tokenPath + ".damaged";
        for (var i = 1; File.Exists(aside); i++)
        {
            aside = _tokenPath + ".damaged" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        File.Move(_tokenPath, aside);
        _log.Warning(LOG_PREFIX + "The token file was damaged; it was kept as " + Path.GetFileName(aside) + " and a new token was made.");
    }

    private static string NewToken() => RandomNumberGenerator.GetHexString(TOKEN_LENGTH, lowercase: true);

    private static bool IsToken(string text)
    {
        if (text.Length != TOKEN_LENGTH)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
