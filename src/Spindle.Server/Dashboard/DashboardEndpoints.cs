/*
 * Serves the studio dashboard: sign-in and sign-out, the main page, the POST handlers that change
 * stored settings, and the JSON summary, erasure and export. Map binds the routes; handlers that
 * change data from a form go through AuthoriseFormAsync, while the JSON reads and bearer erasure
 * go through AuthoriseReadAsync. A successful form change ends in a redirect to the dashboard, and
 * a rejected field redraws the main page with the fault through FormFaultAsync. The handlers keep
 * no state here: the session comes from the request, and data lives in the store and the figures
 * cache.
 */
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using Spindle.Server.Endpoints;
using Spindle.Server.Hosting;
using Spindle.Server.Serialization;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>
/// The studio's pages: sign in with the token, then the charts and the editors. Every change is a POST
/// carrying the session's form token, and the cookie is SameSite=Strict, so another site cannot make one.
/// </summary>
internal static class DashboardEndpoints
{
    /// <summary>
    /// The policy sent with each HTML page: nothing loads by default, so scripts do not run; inline
    /// styles are allowed because the page carries its CSS in a style element; forms may submit
    /// only to this origin; and no site may frame the page. Adding a script, image or external
    /// stylesheet to the page needs a change here too.
    /// </summary>
    private const string Security = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Handlers that need the size limit are wrapped in lambdas that capture options; the others
    /// take their services straight from injection. The login POST also carries the named
    /// rate-limiting policy, on top of the wrong-token count that SignInAsync consults.
    /// </summary>
    public static void Map(WebApplication app, KitServerOptions options)
    {
        app.MapGet(KitPaths.Dashboard, ShowAsync);
        app.MapGet(KitPaths.Dashboard + "/login", (HttpContext context) => Page(context, DashboardPage.Login(null), StatusCodes.Status200OK));
        app.MapPost(KitPaths.Dashboard + "/login", SignInAsync).RequireRateLimiting(KitServer.LoginPolicy);
        app.MapPost(KitPaths.Dashboard + "/logout", SignOutAsync);
        app.MapPost(KitPaths.Dashboard + "/remote-values", (HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time) => SetRemoteValueAsync(context, auth, store, time, options));
        app.MapPost(KitPaths.Dashboard + "/vpn-policy", SetVpnPolicyAsync);
        app.MapGet(KitPaths.Dashboard + "/summary.json", SummaryAsync);
        app.MapPost(KitPaths.Dashboard + "/erase", EraseAsync);
        app.MapPost(KitPaths.Dashboard + "/experiments", (HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time) => ExperimentForms.HandleAsync(context, auth, store, time, options));
        app.MapGet(KitPaths.Dashboard + "/export", ExportAsync);
    }

    /// <summary>
    /// A visitor without a session is redirected to the login page rather than given a 401, since
    /// this is the address a person opens in a browser.
    /// </summary>
    private static async Task<IResult> ShowAsync(HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time)
    {
        var session = await auth.SessionOfAsync(context).ConfigureAwait(false);
        if (session is null)
        {
            return Results.Redirect(KitPaths.Dashboard + "/login");
        }

        return await MainPageAsync(context, session, store, time, null, StatusCodes.Status200OK).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks the address's wrong-token count before reading the form, so a blocked address gets
    /// 429 with Retry-After and its token is not compared at all. A right token starts a session,
    /// whose value goes into the cookie that later requests are recognised by.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext context, StudioAuth auth, TokenGuesses guesses)
    {
        if (await guesses.RefusalAsync(context).ConfigureAwait(false) is { } retryAfter)
        {
            context.Response.Headers.RetryAfter = retryAfter;
            Refusal.Refuse(context, StatusCodes.Status429TooManyRequests, "too many wrong studio tokens from one address");
            return Page(context, DashboardPage.Login("Too many wrong tokens from this address; try again in a minute."), StatusCodes.Status429TooManyRequests);
        }

        var form = await ReadFormAsync(context).ConfigureAwait(false);
        if (form is null || !await auth.IsTokenAsync(form["token"].ToString(), context.RequestAborted).ConfigureAwait(false))
        {
            // Only a form that was read and held a wrong token counts as a guess; a body that is
            // not a form gets the same 401 page but leaves the count alone.
            if (form is not null)
            {
                await guesses.CountWrongAsync(context).ConfigureAwait(false);
            }

            Refusal.Refuse(context, StatusCodes.Status401Unauthorized, form is null ? "not a form" : "wrong studio token");
            return Page(context, DashboardPage.Login("That is not the studio token."), StatusCodes.Status401Unauthorized);
        }

        var session = await auth.StartSessionAsync(context.RequestAborted).ConfigureAwait(false);
        context.Response.Cookies.Append(StudioAuth.CookieName, session, StudioAuth.CookieOptions(context));
        return SeeDashboard();
    }

    /// <summary>
    /// Needs the form token like any other change, so the session cannot be ended by a bare POST.
    /// The session is ended in the store of sessions before the cookie is deleted, and the deletion
    /// passes the same cookie options as the sign-in because a browser matches a cookie by its path
    /// and domain as well as its name.
    /// </summary>
    private static async Task<IResult> SignOutAsync(HttpContext context, StudioAuth auth)
    {
        var (session, refusal) = await AuthoriseFormAsync(context, auth).ConfigureAwait(false);
        if (session is null)
        {
            return refusal!;
        }

        await auth.EndSessionAsync(session, context.RequestAborted).ConfigureAwait(false);
        context.Response.Cookies.Delete(StudioAuth.CookieName, StudioAuth.CookieOptions(context));
        return Results.Redirect(KitPaths.Dashboard + "/login", permanent: false, preserveMethod: false);
    }

    /// <summary>
    /// Saves or deletes one remote value. The key is checked first for both actions, then the text
    /// is turned into JSON of the chosen type, and last the size of the whole answer is checked, so
    /// a fault at any step leaves the store untouched.
    /// </summary>
    private static async Task<IResult> SetRemoteValueAsync(HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time, KitServerOptions options)
    {
        var (session, refusal) = await AuthoriseFormAsync(context, auth).ConfigureAwait(false);
        if (session is null)
        {
            return refusal!;
        }

        // AuthoriseFormAsync has already read the body, so Request.Form returns the parsed form
        // without reading the stream again.
        var form = context.Request.Form;
        var key = form["key"].ToString();
        if (RemoteValues.CheckKey(key) is { } keyFault)
        {
            return await FormFaultAsync(context, session, store, time, keyFault).ConfigureAwait(false);
        }

        // Deleting needs only the key, so type and value are not looked at. Any other action, or
        // none, is treated as a save.
        if (form["action"] == "delete")
        {
            await store.DeleteRemoteValueAsync(key, context.RequestAborted).ConfigureAwait(false);
            return SeeDashboard();
        }

        var json = RemoteValues.ToJson(form["type"].ToString(), form["value"].ToString(), out var valueFault);
        if (json is null)
        {
            return await FormFaultAsync(context, session, store, time, "The value " + valueFault + ".").ConfigureAwait(false);
        }

        var value = new RemoteValue(key, json);
        var current = await store.GetRemoteValuesAsync(context.RequestAborted).ConfigureAwait(false);
        // The limit applies to the complete answer with the new value in it, not to this value
        // alone: with a limit of 1000, an answer of exactly 1000 bytes is saved and one of 1001 is
        // refused.
        var bytes = RemoteValues.AnswerBytesWith(current, value);
        if (bytes > options.RemoteConfigMaxAnswerBytes)
        {
            return await FormFaultAsync(context, session, store, time, $"Not saved: the remote values would take {bytes} bytes, more than the {options.RemoteConfigMaxAnswerBytes} the game accepts.").ConfigureAwait(false);
        }

        await store.SetRemoteValueAsync(value, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        return SeeDashboard();
    }

    /// <summary>
    /// Builds a whole new policy from the form, so a list left blank becomes an empty list rather
    /// than keeping its old entries. A ticked checkbox without a value attribute is sent as "on"
    /// and an unticked one is not sent, which reads as false.
    /// </summary>
    private static async Task<IResult> SetVpnPolicyAsync(HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time)
    {
        var (session, refusal) = await AuthoriseFormAsync(context, auth).ConfigureAwait(false);
        if (session is null)
        {
            return refusal!;
        }

        var form = context.Request.Form;
        var policy = new VpnPolicy(form["acceptWithoutTunnel"] == "on", Lines(form["allowedIds"]), Lines(form["allowedPackages"]));
        await store.SetVpnPolicyAsync(policy, context.RequestAborted).ConfigureAwait(false);
        return SeeDashboard();
    }

    /// <summary>
    /// Gives the figures the main page draws as JSON, to a bearer token or a signed-in session. It
    /// is a read, so no form token is asked for.
    /// </summary>
    private static async Task<IResult> SummaryAsync(HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time, TokenGuesses guesses)
    {
        if (await AuthoriseReadAsync(context, auth, guesses).ConfigureAwait(false) is { } refusal)
        {
            return refusal;
        }

        var figures = await StudioFigures.ReadAsync(store, time, context.RequestServices.GetRequiredService<StudioFiguresCache>(), context.RequestAborted).ConfigureAwait(false);
        // Each part is serialized through its own source-generated contract, then revenue and
        // experiments are attached to the dashboard object as extra properties, so one flat
        // document comes out without a combined type.
        var summary = JsonSerializer.SerializeToNode(figures.Dashboard, DashboardJsonContext.Default.DashboardData)!.AsObject();
        summary["revenue"] = JsonSerializer.SerializeToNode(figures.Revenue, DashboardJsonContext.Default.RevenueReport);
        summary["experiments"] = JsonSerializer.SerializeToNode(figures.Experiments, DashboardJsonContext.Default.IReadOnlyListExperimentReport);
        context.Response.Headers.CacheControl = "no-store";
        return Results.Text(summary.ToJsonString(), "application/json; charset=utf-8");
    }

    // {"erased":rows,"kind":"…"} as the serializer wrote it, without a reflected contract.
    internal static string ErasedAnswer(long rows, string kind)
    {
        // The writer is disposed before the buffer is read because that flushes its pending bytes.
        // GetBuffer returns the whole backing array, which may be longer than what was written,
        // hence the explicit length; 3 rows of kind "k" give {"erased":3,"kind":"k"}.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("erased", rows);
            writer.WriteString("kind", kind);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // The studio's erasure: JSON with the token as a bearer, or the page's form with the session and its form token.
    private static async Task<IResult> EraseAsync(HttpContext context, StudioAuth auth, IKitStore store, TimeProvider time, TokenGuesses guesses)
    {
        // The session stays null on the bearer path, and the code below uses that to choose the
        // answer: JSON for a bearer caller, a page or redirect for the form.
        string? id;
        string? session = null;
        if (context.Request.Headers.Authorization.ToString().StartsWith("Bearer ", StringComparison.Ordinal))
        {
            // AuthoriseReadAsync would also accept a session cookie, but the header test above
            // uses the same prefix, so only its token branch can run here. Keep the two tests
            // alike: a cookie alone must go through the form path, where the form token is
            // checked.
            if (await AuthoriseReadAsync(context, auth, guesses).ConfigureAwait(false) is { } refusal)
            {
                return refusal;
            }

            var read = await ErasureEndpoints.ReadIdAsync(context, "id", 4096).ConfigureAwait(false);
            if (read.Fault is not null)
            {
                return Refusal.Refuse(context, read.Status, read.Fault);
            }

            id = read.Id;
        }
        else
        {
            (session, var refusal) = await AuthoriseFormAsync(context, auth).ConfigureAwait(false);
            if (session is null)
            {
                return refusal!;
            }

            id = context.Request.Form["id"].ToString().Trim();
        }

        // Both paths meet here, so the id rules are the same for each; the fault is worded as a
        // refusal for a bearer caller and as a message on the page for a form. Past this point the
        // id is taken as not null.
        if (StudioIds.Fault(id) is { } fault)
        {
            return session is null
                ? Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault)
                : await FormFaultAsync(context, session, store, time, "Nothing erased: " + fault + ".").ConfigureAwait(false);
        }

        var kind = StudioIds.KindOf(id!);
        var rows = await store.EraseAsync(id!, kind, "studio", installOnly: false, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        // Cached figures may still count the erased rows, so they are invalidated after the
        // erasure and before the redirect makes the browser ask for the page again.
        context.RequestServices.GetRequiredService<StudioFiguresCache>().Invalidate();
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Spindle.Server.Erasure")
            .LogInformation("The studio's erasure removed {Rows} rows of an {Kind} id", rows, kind);
        return session is null
            ? Results.Text(ErasedAnswer(rows, kind), "application/json; charset=utf-8")
            : SeeDashboard("#erasures");
    }

    /// <summary>
    /// Returns the stored rows of one id as a JSON download. It changes nothing, so a plain GET
    /// with a session or bearer token is enough; the id is trimmed and checked before the store is
    /// asked, and no-store keeps the personal data out of caches.
    /// </summary>
    private static async Task<IResult> ExportAsync(HttpContext context, StudioAuth auth, IKitStore store, TokenGuesses guesses)
    {
        if (await AuthoriseReadAsync(context, auth, guesses).ConfigureAwait(false) is { } refusal)
        {
            return refusal;
        }

        var id = context.Request.Query["id"].ToString().Trim();
        if (StudioIds.Fault(id) is { } fault)
        {
            return Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault);
        }

        var json = await store.ExportAsync(id, context.RequestAborted).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.ContentDisposition = "attachment; filename=\"export.json\"";
        return Results.Text(json, "application/json; charset=utf-8");
    }

    /// <summary>Null when the request carries the studio token as a bearer or a signed-in session; else the refusal.</summary>
    private static async Task<IResult?> AuthoriseReadAsync(HttpContext context, StudioAuth auth, TokenGuesses guesses)
    {
        // A bearer header decides the matter by itself: if its token is wrong, the session cookie
        // is not tried. The prefix is compared case-sensitively and needs its space; a header of
        // any other form falls through to the session.
        var bearer = context.Request.Headers.Authorization.ToString();
        bool signedIn;
        if (bearer.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            // The address's count is checked before the token, as in SignInAsync, so both ways of
            // presenting the token draw on the same limit.
            if (await guesses.RefusalAsync(context).ConfigureAwait(false) is { } retryAfter)
            {
                context.Response.Headers.RetryAfter = retryAfter;
                return Refusal.Refuse(context, StatusCodes.Status429TooManyRequests, "too many wrong studio tokens from one address");
            }

            signedIn = await auth.IsTokenAsync(bearer["Bearer ".Length..], context.RequestAborted).ConfigureAwait(false);
            if (!signedIn)
            {
                await guesses.CountWrongAsync(context).ConfigureAwait(false);
            }
        }
        else
        {
            signedIn = await auth.SessionOfAsync(context).ConfigureAwait(false) is not null;
        }

        return signedIn ? null : Refusal.Refuse(context, StatusCodes.Status401Unauthorized, bearer.Length > 0 ? "wrong studio token" : "no studio token");
    }

    /// <summary>
    /// Gate for the form handlers. Exactly one of the two results is non-null, which is why callers
    /// test the session and then use the refusal with "!". No session gives 401; a missing,
    /// unreadable or wrong form token gives 403. On success the form has been read, so callers can
    /// use Request.Form.
    /// </summary>
    internal static async Task<(string? Session, IResult? Refusal)> AuthoriseFormAsync(HttpContext context, StudioAuth auth)
    {
        var session = await auth.SessionOfAsync(context).ConfigureAwait(false);
        if (session is null)
        {
            return (null, Refusal.Refuse(context, StatusCodes.Status401Unauthorized, "not signed in"));
        }

        var form = await ReadFormAsync(context).ConfigureAwait(false);
        if (form is null || !StudioAuth.IsFormToken(session, form["csrf"]))
        {
            return (null, Refusal.Refuse(context, StatusCodes.Status403Forbidden, "the form token is missing or wrong"));
        }

        return (session, null);
    }

    /// <summary>
    /// Returns null both for a content type that is not a form and for a form body that cannot be
    /// parsed, so callers handle one case. Other failures, such as an aborted request, still throw.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Refuse is called here for its effect on the context and its result is dropped; the answer
    /// sent is the main page with status 400 and the fault shown on it.
    /// </summary>
    internal static async Task<IResult> FormFaultAsync(HttpContext context, string session, IKitStore store, TimeProvider time, string fault)
    {
        Refusal.Refuse(context, StatusCodes.Status400BadRequest, fault);
        return await MainPageAsync(context, session, store, time, fault, StatusCodes.Status400BadRequest).ConfigureAwait(false);
    }

    /// <summary>
    /// Gathers everything the page shows and renders it, for a normal visit with a null error and
    /// for a rejected form with its fault. The form token is derived from the session, so the forms
    /// on the page pass the check in AuthoriseFormAsync only for that same session.
    /// </summary>
    private static async Task<IResult> MainPageAsync(HttpContext context, string session, IKitStore store, TimeProvider time, string? error, int status)
    {
        var figures = await StudioFigures.ReadAsync(store, time, context.RequestServices.GetRequiredService<StudioFiguresCache>(), context.RequestAborted).ConfigureAwait(false);
        var values = await store.GetRemoteValuesAsync(context.RequestAborted).ConfigureAwait(false);
        var policy = await store.GetVpnPolicyAsync(context.RequestAborted).ConfigureAwait(false);
        var erasures = await store.GetErasuresAsync(20, context.RequestAborted).ConfigureAwait(false);
        return Page(context, DashboardPage.Render(figures, values, policy, erasures, StudioAuth.FormToken(session), store.Kind, error), status);
    }

    /// <summary>
    /// HTML answers go through here so that each gets the same security headers. The no-store
    /// matters because the main page holds the session's form token.
    /// </summary>
    private static IResult Page(HttpContext context, string html, int status)
    {
        context.Response.Headers.ContentSecurityPolicy = Security;
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Text(html, "text/html; charset=utf-8", statusCode: status);
    }

    // After a change, the browser loads the page afresh, so a reload does not send the form again.
    internal static IResult SeeDashboard(string fragment = "") => Results.Redirect(KitPaths.Dashboard + fragment, permanent: false, preserveMethod: false);

    /// <summary>
    /// Splits a textarea into distinct trimmed lines, in order and case-sensitively. Browsers send
    /// line ends as CR LF; trimming removes the CR, so "a\r\n\r\n b \r\na" gives "a" and "b". A
    /// missing field gives an empty array.
    /// </summary>
    private static string[] Lines(StringValues text) =>
        [.. text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal)];
}
