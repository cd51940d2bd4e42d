namespace Spindle.Engine;

/// <summary>Raises events handler by handler, so one failing listener neither stops the others nor the frame.</summary>
public static class EventRaiser
{
    public static void Raise(Action? handlers, EngineLog log)
    {
        if (handlers is null)
        {
            return;
        }

        // The list is walked in place: a copy of it per raise would be garbage on every advert event.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                log.Exception(ex);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument, EngineLog log)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(argument);
            }
            catch (Exception ex)
            {
                log.Exception(ex);
            }
        }
    }
}
