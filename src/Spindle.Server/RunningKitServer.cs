using Spindle.Server.Storage;

namespace Spindle.Server;

/// <summary>A started kit server: its address, and the studio token when this start made it (shown once, then only its hash is kept).</summary>
public sealed class RunningKitServer : IAsyncDisposable
{
    internal RunningKitServer(WebApplication app, string baseAddress, string? newStudioToken)
    {
        App = app;
        BaseAddress = baseAddress;
        NewStudioToken = newStudioToken;
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseAddress { get; }

    public string? NewStudioToken { get; }

    public string DashboardAddress => BaseAddress + KitPaths.Dashboard;

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync().ConfigureAwait(false);

        // The store was handed to the container made, so the container does not dispose it: queued writes commit here.
        await App.Services.GetRequiredService<IKitStore>().DisposeAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
    }
}
