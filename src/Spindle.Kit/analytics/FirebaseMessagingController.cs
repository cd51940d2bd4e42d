using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>Listens to push messaging once the service family is ready. The token is never logged.</summary>
public sealed class FirebaseMessagingController : SingletonMono<FirebaseMessagingController>
{
    private const string _MSG_HEADER = "[Firebase]: ";

    private bool _isReady;
    private FirebaseInitializer? _initializer;
    private IMessagingService? _messaging;
    private EngineLog? _log;

    public bool isReady => _isReady;

    protected override void Start()
    {
        _initializer = FirebaseInitializer.instance;
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitialized += OnFirebaseInitialized;
        }
    }

    protected override void OnDestroy()
    {
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitialized -= OnFirebaseInitialized;
        }

        if (_messaging is not null)
        {
            _messaging.TokenReceived -= OnTokenReceived;
            _messaging.MessageReceived -= OnMessageReceived;
        }

        base.OnDestroy();
    }

    private void OnFirebaseInitialized()
    {
        _isReady = true;
        // The service's thread may call after this run ended; its lines belong to this run's log.
        _log = GameEngine.Current.Log;
        _messaging = PlatformServices.Analytics.Messaging;
        _messaging.TokenReceived += OnTokenReceived;
        _messaging.MessageReceived += OnMessageReceived;
    }

    // Both arrive on the service's thread; the engine log is safe to write from there.
    private void OnTokenReceived(string token) => _log?.Info(_MSG_HEADER + "Received Registration Token");

    private void OnMessageReceived(PushMessage message)
    {
        _log?.Info(_MSG_HEADER + "From: " + message.From);
        _log?.Info(_MSG_HEADER + "Message ID: " + message.MessageId);
    }
}
