using Spindle.Server.Hosting;

namespace Spindle.Server.Endpoints;

/// <summary>
/// The two consent-text documents, read from editable files on every request so an edit shows at once.
/// A file that is not the expected JSON is refused rather than served, and named in the log.
/// </summary>
internal static class ConsentEndpoints
{
    public const string MakerFile = "gdpr_game_data_qvl.json";
    public const string PublisherFile = "gdpr_consent.json";

    public static void Map(WebApplication app, KitServerOptions options)
    {
        app.MapGet(KitPaths.ConsentMaker, (HttpContext context, CancellationToken _) => ServeAsync(context, Path.Combine(options.ConsentFolderPath, MakerFile)))
            .RequireRateLimiting(KitServer.GamePolicy);
        app.MapGet(KitPaths.ConsentPublisher, (HttpContext context, CancellationToken _) => ServeAsync(context, Path.Combine(options.ConsentFolderPath, PublisherFile)))
            .RequireRateLimiting(KitServer.GamePolicy);
    }

    /// <summary>Writes the default documents where none exist yet; edited files are left alone.</summary>
    public static void Seed(KitServerOptions options)
    {
        var folder = options.ConsentFolderPath;
        Directory.CreateDirectory(folder);
        foreach (var (file, company) in new[] { (MakerFile, "Spindle Studio"), (PublisherFile, "the publisher") })
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                File.WriteAllText(path, ConsentDocument.Default(company));
            }
        }
    }

    private static async Task<IResult> ServeAsync(HttpContext context, string path)
    {
        byte[] body;
        try
        {
            body = await File.ReadAllBytesAsync(path, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unavailable(context, path, "cannot be read: " + ex.Message);
        }

        if (ConsentDocument.Check(body) is { } fault)
        {
            return Unavailable(context, path, fault);
        }

        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    private static IResult Unavailable(HttpContext context, string path, string fault)
    {
        var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Spindle.Server.Consent");
        logger.LogError("Consent file {File} {Fault}; answering 503 until it is mended", LogText.Escape(path), LogText.Escape(fault));
        return Results.Text("consent texts unavailable\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
