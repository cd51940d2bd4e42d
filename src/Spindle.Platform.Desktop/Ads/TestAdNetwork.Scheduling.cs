using Spindle.Engine;

namespace Spindle.Platform.Desktop.Ads;

// Answers that come later on the real clock, run by the driver each frame, and events raised so one failing handler spares the rest.
public sealed partial class TestAdNetwork
{
    internal void Tick()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _engine.Clock.UnscaledTime;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                var action = _pending[i].Action;
                _pending.RemoveAt(i--);
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    _engine.Log.Exception(ex);
                }
            }
        }
    }

    private void After(double seconds, Action action) => _pending.Add((_engine.Clock.UnscaledTime + seconds, action));

    private void EnsureDriver()
    {
        if (_driver.IsAlive())
        {
            return;
        }

        var host = new SceneObject("TestAdNetwork");
        Objects.DontDestroyOnLoad(host);
        _driver = host.AddComponent<TestAdNetworkDriver>();
        _driver.Network = this;
    }

    private void RaiseFailure(Action<string, int>? handlers, string adUnitIdentifier, int code) => Raise(handlers, adUnitIdentifier, code);

    private void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception ex)
            {
                _engine.Log.Exception(ex);
            }
        }
    }
}
