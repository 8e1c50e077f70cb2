using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Npgsql;
using OpenTelemetry.Metrics;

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
        builder.Services.AddSingleton(_ => store.CreatePushLimit(options));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<Readiness>();
        // The drain's wait counts against the shutdown time-out, like everything else a stop does.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddHostedService<Drain>();
        builder.Services.AddHostedService<SettingsRefresh>();
        builder.Services.AddHostedService<PushLimitSweep>();
        if (options.MetricsUrls is not null)
        {
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddAspNetCoreInstrumentation()
                .AddNpgsqlInstrumentation()
                .AddMeter(ServerMetrics.MeterName)
                .AddPrometheusExporter());
            builder.Services.AddSingleton<MetricsEndpoint>();
            builder.Services.AddHostedService(services => services.GetRequiredService<MetricsEndpoint>());
        }
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SugarLab.SettingsServer");
        foreach (var url in options.NonLoopbackUrls())
            log.LogWarning("Listening beyond loopback on {Url}: anyone who can reach it can read settings and push data", url);
        log.LogInformation("Settings database: {Database}", store.Description);
        if (options.KnownProxies.Any(IPAddress.IsLoopback))
            log.LogWarning("SettingsServer:KnownProxies names a loopback address: every process on this machine can then name any client " +
                           "in X-Forwarded-For and push past the limit. Name only the proxies' own addresses");

        app.Use(NoStoreUnlessSaid);
        app.Use((context, next) => AnswerFailures(context, next, log, app.Services.GetRequiredService<ServerMetrics>()));
        app.UseStatusCodePages(context =>
        {
            // Routing answers 404 and 405 with no body; give them the same short JSON as everything else.
            var status = context.HttpContext.Response.StatusCode;
            return Answers.WriteError(context.HttpContext, status, ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant());
        });
        if (options.KnownProxies.Count > 0)
            app.UseForwardedHeaders(ForwardedFrom(options.KnownProxies));
        app.UseRouting();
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

    /// <summary>
    /// Only a fetch's answer may be kept by a cache: a 404, a refusal, a push's answer or a health answer kept by a proxy
    /// would be served after it stopped being true (a 404 for a bundle just imported).
    /// </summary>
    private static Task NoStoreUnlessSaid(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(static state =>
        {
            var response = (HttpResponse)state;
            if (response.StatusCode is not (StatusCodes.Status200OK or StatusCodes.Status304NotModified) || !response.Headers.ContainsKey("Cache-Control"))
                response.Headers.CacheControl = "no-store";
            return Task.CompletedTask;
        }, context.Response);
        return next(context);
    }

    /// <summary>
    /// The last line of defence: whatever goes wrong, the caller gets a short JSON answer and the
    /// details go to the log only, never into the response.
    /// </summary>
    private static async Task AnswerFailures(HttpContext context, RequestDelegate next, ILogger log, ServerMetrics metrics)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody left to answer.
        }
        catch (OperationCanceledException) when (!context.Response.HasStarted)
        {
            // The request's deadline passed with the database silent (a path that drops packets, a lock held elsewhere);
            // the call was cancelled, and the client may try again.
            metrics.DatabaseFailure(timeout: true);
            log.LogWarning("Request {Method} {Path} answered 503: the settings database did not answer within the deadline",
                context.Request.Method, context.Request.Path);
            await Answers.WriteError(context, StatusCodes.Status503ServiceUnavailable, "the settings database did not answer in time; try again shortly", 1);
        }
        catch (StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            metrics.DatabaseFailure(timeout: false);
            // The database is away (restarting, unreachable): the request may be sent again soon, and will then work.
            log.LogWarning("Request {Method} {Path} answered 503: {Reason} ({Cause})", context.Request.Method, context.Request.Path,
                e.Message, e.InnerException?.Message);
            await Answers.WriteError(context, StatusCodes.Status503ServiceUnavailable, "the settings database is unavailable; try again shortly", 1);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Raised by the server while reading the body, e.g. a body that grows past the limit.
            var message = e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => "request body too large",
                StatusCodes.Status408RequestTimeout => "the body came too slowly",
                _ => "bad request",
            };
            await Answers.WriteError(context, e.StatusCode, message);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            if (e is System.Data.Common.DbException) metrics.DatabaseFailure(timeout: false);
            log.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await Answers.WriteError(context, StatusCodes.Status500InternalServerError, "internal error");
        }
    }
}
