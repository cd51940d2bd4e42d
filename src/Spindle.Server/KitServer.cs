using System.IO.Compression;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Spindle.Server.Dashboard;
using Spindle.Server.Endpoints;
using Spindle.Server.Hosting;
using Spindle.Server.Storage;

namespace Spindle.Server;

/// <summary>
/// The studio's kit server: consent texts, stats, VPN check, remote values and events for the game,
/// and the dashboard for the studio. <see cref="Build"/> makes the app from ordinary ASP.NET Core
/// configuration (appsettings.json, environment, command line, --urls); <see cref="StartAsync"/>
/// opens the store, makes the studio token on the first start and starts listening.
/// </summary>
public static class KitServer
{
    public const string GamePolicy = "game";
    public const string RemoteConfigPolicy = "remote-config";
    public const string LoginPolicy = "login";

    /// <param name="args">The command line: configuration overrides and --urls.</param>
    /// <param name="configure">Changes to the builder before the server's own services are added.</param>
    /// <param name="slim">
    /// The embedded server's lighter host: plain HTTP on loopback, so none of the full host's HTTPS set-up, IIS
    /// integration, HTTP/3 transport or extra logging providers are loaded into the game's process, and answers
    /// go uncompressed (on loopback squeezing them only costs both ends their time and the compressor's memory).
    /// </param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null, bool slim = false)
    {
        var host = new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory };
        var builder = slim ? WebApplication.CreateSlimBuilder(host) : WebApplication.CreateBuilder(host);
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(KitServerOptions.Section).Get<KitServerOptions>() ?? new KitServerOptions();
        options.Validate();
        builder.Services.AddSingleton(options);
        // The server's composition root: the real clock enters here.
#pragma warning disable RS0030
        builder.Services.TryAddSingleton(TimeProvider.System);
#pragma warning restore RS0030
        builder.Services.AddSingleton<IKitStore>(options.PostgreSql.Length > 0 ? new PostgresKitStore(options.PostgreSql, options.PostgreSqlPoolSize) : new SqliteKitStore(options.SqliteFile));
        builder.Services.AddSingleton<StudioAuth>();
        builder.Services.AddSingleton<StudioFiguresCache>();
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<TokenGuesses>();
        builder.Services.AddHostedService<StoreMaintenance>();

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Room for a form that sets the largest remote value the game accepts, percent-encoded.
            kestrel.Limits.MaxRequestBodySize = (Math.Max(options.MaxEventsBodyBytes, options.RemoteConfigMaxAnswerBytes) * 4L) + 4096;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = Math.Max(8 * 1024, options.MaxQueryBytes + 1024);
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(options.SlowClientBytesPerSecond, TimeSpan.FromSeconds(options.SlowClientGraceSeconds));
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(options.SlowClientGraceSeconds, 2));
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            form.ValueLengthLimit = options.RemoteConfigMaxAnswerBytes * 2;
            form.ValueCountLimit = 64;
        });

        if (!slim)
        {
            AddCompression(builder.Services);
        }

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(GamePolicy, context => RateLimitPartition.GetTokenBucketLimiter(RefusalLog.ClientOf(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.RequestBurst,
                TokensPerPeriod = options.RequestsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            limiter.AddPolicy(RemoteConfigPolicy, context => RateLimitPartition.GetFixedWindowLimiter(RefusalLog.ClientOf(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.RemoteConfigFetchesPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            limiter.AddPolicy(LoginPolicy, context => RateLimitPartition.GetFixedWindowLimiter(RefusalLog.ClientOf(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = 10,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            limiter.OnRejected = (rejected, _) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = RetryAfterSeconds(rejected.Lease);
                return ValueTask.CompletedTask;
            };
        });

        if (options.TrustedProxyList.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                forwarded.KnownIPNetworks.Clear();
                forwarded.KnownProxies.Clear();
                foreach (var proxy in options.TrustedProxyList)
                {
                    forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
                }
            });
        }

        var app = builder.Build();
        if (options.TrustedProxyList.Count > 0)
        {
            app.UseForwardedHeaders();
        }

        app.Use(Refusal.LogUnhandledRefusals);
        if (!slim)
        {
            app.UseResponseCompression();
        }
        app.UseRateLimiter();
        ConsentEndpoints.Map(app, options);
        StatsEndpoints.Map(app, options);
        VpnCheckEndpoints.Map(app, options);
        RemoteConfigEndpoints.Map(app, options);
        EventsEndpoints.Map(app, options);
        ErasureEndpoints.Map(app, options);
        DashboardEndpoints.Map(app, options);
        app.MapGet("/", () => Results.Redirect(KitPaths.Dashboard));
        app.MapGet(KitPaths.Health, HealthAsync);
        return app;
    }

    /// <summary>Opens the store (creating or upgrading its schema), then starts listening.</summary>
    public static async Task<RunningKitServer> StartAsync(WebApplication app, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(app);
        var options = app.Services.GetRequiredService<KitServerOptions>();
        var store = app.Services.GetRequiredService<IKitStore>();
        await store.InitializeAsync(cancellation).ConfigureAwait(false);
        ConsentEndpoints.Seed(options);
        var token = await app.Services.GetRequiredService<StudioAuth>().EnsureTokenAsync(options.NewStudioToken, cancellation).ConfigureAwait(false);
        await app.StartAsync(cancellation).ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var address = addresses.FirstOrDefault() ?? "";
        app.Logger.LogInformation("Kit server on {Address} storing in {Store}", address, store.Kind);
        return new RunningKitServer(app, address.TrimEnd('/'), token);
    }

    // A method of its own, so a server that does not compress never loads the compressor's assembly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddCompression(IServiceCollection services)
    {
        services.AddResponseCompression(compression =>
        {
            compression.EnableForHttps = true;
            compression.Providers.Add<GzipCompressionProvider>();
            compression.Providers.Add<DeflateCompressionProvider>();
            compression.MimeTypes = ["application/json"];
        });
        services.Configure<GzipCompressionProviderOptions>(gzip => gzip.Level = CompressionLevel.Fastest);
    }

    // For the load balancer's checks: 200 while this instance can reach its store, else 503.
    private static async Task<IResult> HealthAsync(IKitStore store, HttpContext context)
    {
        try
        {
            await store.GetSettingAsync(Schema.StudioTokenSetting, context.RequestAborted).ConfigureAwait(false);
            return Results.Text("OK", "text/plain; charset=utf-8");
        }
        catch (System.Data.Common.DbException)
        {
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>When the refused client's bucket holds a permit again, in whole seconds rounded up (at least 1).</summary>
    internal static string RetryAfterSeconds(RateLimitLease lease)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
        return Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
