using Xunit;

namespace Spindle.Testing.Windows;

/// <summary>
/// The display a window test class runs on: one of the run's private X servers (<see cref="DisplayPool"/>),
/// its own from the class's first test to its last. A class waits here while every display is taken.
/// </summary>
public sealed class XvfbDisplay : IAsyncLifetime
{
    private XvfbServer? _server;

    /// <summary>The DISPLAY value, e.g. ":12".</summary>
    public string Display => (_server ?? throw new InvalidOperationException("The display is asked for before the class has one.")).Display;

    public async Task InitializeAsync() => _server = await DisplayPool.TakeAsync();

    public Task DisposeAsync()
    {
        if (_server is not null)
        {
            DisplayPool.Give(_server);
            _server = null;
        }

        return Task.CompletedTask;
    }
}
