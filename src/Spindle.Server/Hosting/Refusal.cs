namespace Spindle.Server.Hosting;

/// <summary>
/// Refuses a request with one log line. The line names the method, the path and the fault, never the
/// query or the body: those carry players' identifiers.
/// </summary>
internal static class Refusal
{
    public const string LogCategory = RefusalLog.Category;

    public static IResult Refuse(HttpContext context, int status, string reason)
    {
        Log(context, status, reason);
        return Results.Text(reason + "\n", "text/plain; charset=utf-8", statusCode: status);
    }

    public static void Log(HttpContext context, int status, string reason) =>
        context.RequestServices.GetRequiredService<RefusalLog>().Write(context, status, reason);

    /// <summary>
    /// Logs the refusals that routing and the rate limiter make on their own (wrong method, too many
    /// requests), and turns a client that sends its body too slowly (or not at all) into one line and
    /// its status instead of an error with a stack.
    /// </summary>
    public static async Task LogUnhandledRefusals(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex)
        {
            Log(context, ex.StatusCode, "the request could not be read: " + ex.Message);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = ex.StatusCode;
            }

            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away: there is nobody left to answer.
            return;
        }

        var status = context.Response.StatusCode;
        if (status is StatusCodes.Status405MethodNotAllowed or StatusCodes.Status429TooManyRequests)
        {
            var reason = status == StatusCodes.Status405MethodNotAllowed ? "wrong method" : "too many requests from one address";
            Log(context, status, reason);
        }
    }
}
