using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.WebUtilities;

namespace SugarLab.SettingsServer;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "import")
            return ImportCommand.Run(args[1..], Console.Out, Console.Error);

        WebApplication app;
        try
        {
            app = BuildApp(args);
        }
        catch (StoreUnavailableException e)
        {
            Console.Error.WriteLine($"settings server: {e.Message}. Start the database, or check the connection string, and start the server again.");
            return 3;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // A setting that does not read (a connection string with an unknown key, a rate that is not a number).
            Console.Error.WriteLine($"settings server: {e.Message}");
            return 2;
        }
        app.Run();
        return 0;
    }

    /// <summary>The rate-limiting policy of the push.</summary>
    public const string PushPolicy = "push";

    /// <summary>
    /// Builds the server without starting it. With no <paramref name="options"/> they are read from
    /// the command line and the environment; tests and the bench pass their own database and
    /// address, and may adjust the builder (for example to capture the log).
    /// </summary>
    public static WebApplication BuildApp(string[] args, ServerOptions? options = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // Configuration files belong to the program, not to whatever folder it was started from.
            ContentRootPath = AppContext.BaseDirectory,
        });
        options ??= ServerOptions.FromConfiguration(builder.Configuration);

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueLengthLimit = (int)options.MaxRequestBodyBytes;
            form.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            form.BufferBodyLengthLimit = options.MaxRequestBodyBytes;
        });
        // The framework's per-request lines would drown the server's own; warnings still show.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // Opened now, so a database that cannot be created or reached stops the start instead of the first request;
        // handed to the container through a factory so that it is closed with the server.
        var store = SettingsStore.Open(options);
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<SettingsRefresh>();
        builder.Services.AddRateLimiter(limiter => AddPushLimit(limiter, options));
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SugarLab.SettingsServer");
        foreach (var url in options.NonLoopbackUrls())
            log.LogWarning("Listening beyond loopback on {Url}: anyone who can reach it can read settings and push data", url);
        log.LogInformation("Settings database: {Database}", store.Description);

        app.Use((context, next) => AnswerFailures(context, next, log));
        app.UseStatusCodePages(context =>
        {
            // Routing answers 404 and 405 with no body; give them the same short JSON as everything else.
            var status = context.HttpContext.Response.StatusCode;
            return Answers.WriteError(context.HttpContext, status, ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant());
        });
        if (options.KnownProxies.Count > 0)
            app.UseForwardedHeaders(ForwardedFrom(options.KnownProxies));
        app.UseRouting();
        app.UseRateLimiter();
        SettingsApi.Map(app);
        return app;
    }

    /// <summary>
    /// X-Forwarded-For is believed only from the configured proxies. The framework's own default also believes
    /// loopback, which on a shared machine is anyone; that default is cleared.
    /// </summary>
    private static ForwardedHeadersOptions ForwardedFrom(IEnumerable<IPAddress> proxies)
    {
        // No limit on hops: the walk from the right stops at the first address that is not a known proxy, which is the client.
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in proxies) forwarded.KnownProxies.Add(proxy);
        return forwarded;
    }

    /// <summary>A token bucket per client address for the push: a burst, then a steady rate; over it, 429 with Retry-After.</summary>
    private static void AddPushLimit(RateLimiterOptions limiter, ServerOptions options)
    {
        limiter.OnRejected = (rejected, _) =>
        {
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            return new ValueTask(Answers.WriteError(rejected.HttpContext, StatusCodes.Status429TooManyRequests,
                "too many pushes from this address; try again later", seconds));
        };
        limiter.AddPolicy(PushPolicy, context => RateLimitPartition.GetTokenBucketLimiter(ClientAddress(context),
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.PushBurst,
                TokensPerPeriod = options.PushesPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                AutoReplenishment = true,
                // Refused at once rather than held: a held request keeps its connection and memory for nothing.
                QueueLimit = 0,
            }));
    }

    /// <summary>The address a limit is kept for; an IPv4 client reached over a dual-stack socket counts as itself.</summary>
    private static string ClientAddress(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip is null) return "";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    /// <summary>
    /// The last line of defence: whatever goes wrong, the caller gets a short JSON answer and the
    /// details go to the log only, never into the response.
    /// </summary>
    private static async Task AnswerFailures(HttpContext context, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody left to answer.
        }
        catch (StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            // The database is away (restarting, unreachable): the request may be sent again soon, and will then work.
            log.LogWarning("Request {Method} {Path} answered 503: {Reason} ({Cause})", context.Request.Method, context.Request.Path,
                e.Message, e.InnerException?.Message);
            await Answers.WriteError(context, StatusCodes.Status503ServiceUnavailable, "the settings database is unavailable; try again shortly", 1);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Raised by the server while reading the body, e.g. a body that grows past the limit.
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request";
            await Answers.WriteError(context, e.StatusCode, message);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            log.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await Answers.WriteError(context, StatusCodes.Status500InternalServerError, "internal error");
        }
    }
}
