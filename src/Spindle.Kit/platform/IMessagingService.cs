namespace Spindle.Kit.Platform;

/// <summary>Push messaging. Both events are raised on the service's own thread.</summary>
public interface IMessagingService
{
    /// <summary>The install's registration token; a subscriber that joins late still receives it once.</summary>
    event Action<string> TokenReceived;

    event Action<PushMessage> MessageReceived;
}
