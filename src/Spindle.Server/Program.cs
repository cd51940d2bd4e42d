/*
 * Builds and starts the server, then waits for shutdown, exiting with 0 after a normal stop or 2
 * on a caught failure.
 */
using Spindle.Server;

try
{
    var app = KitServer.Build(args);
    // Disposed on leaving the try block, which stops the app before closing its store.
    await using var server = await KitServer.StartAsync(app).ConfigureAwait(false);
    Console.WriteLine($"Studio dashboard: {server.DashboardAddress}");
    if (server.NewStudioToken is { } token)
    {
        // Shown this once; only its hash is kept.
        Console.WriteLine($"Studio token (shown once, keep it safe): {token}");
    }

    await app.WaitForShutdownAsync().ConfigureAwait(false);
    return 0;
}
catch (Exception ex) when (ex is InvalidOperationException or System.Data.Common.DbException or IOException or UnauthorizedAccessException)
{
    // A setting that Validate rejects, such as RetentionDays 0, ends here.
    Console.Error.WriteLine($"The kit server cannot start: {ex.Message}");
    return 2;
}
