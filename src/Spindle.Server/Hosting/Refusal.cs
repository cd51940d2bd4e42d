namespace Spindle.Server.Hosting;

/// <summary>
/// Refuses a request with one log line. The line names the method, the path and the fault, never the
/// query or the body: those carry players' identifiers.
/// </summary>
internal static class Refusal
{
    public const string LogCategory = "Spindle.Server.Refused";

    public static IResult Refuse(HttpContext context, int status, string reason)
    {
        var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        logger.LogWarning("Refused {Method} {Path} with {Status}: {Reason}", context.Request.Method, context.Request.Path.Value, status, reason);
        return Results.Text(reason + "\n", "text/plain; charset=utf-8", statusCode: status);
    }

    /// <summary>Logs the refusals that routing and the rate limiter make on their own (wrong method, too many requests).</summary>
    public static async Task LogUnhandledRefusals(HttpContext context, RequestDelegate next)
    {
        await next(context).ConfigureAwait(false);
        var status = context.Response.StatusCode;
        if (status is StatusCodes.Status405MethodNotAllowed or StatusCodes.Status429TooManyRequests)
        {
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
            var reason = status == StatusCodes.Status405MethodNotAllowed ? "wrong method" : "too many requests from one address";
            logger.LogWarning("Refused {Method} {Path} with {Status}: {Reason}", context.Request.Method, context.Request.Path.Value, status, reason);
        }
    }
}
