using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace SugarLab.SettingsServer;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "import")
            return ImportCommand.Run(args[1..], Console.Out, Console.Error);

        BuildApp(args).Run();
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

        // Opened now, so a database that cannot be created stops the start instead of the first request; handed to
        // the container through a factory so that it is closed with the server.
        var store = new SettingsStore(options.DatabasePath);
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<SettingsRefresh>();
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SugarLab.SettingsServer");
        foreach (var url in options.NonLoopbackUrls())
            log.LogWarning("Listening beyond loopback on {Url}: anyone who can reach it can read settings and push data", url);
        log.LogInformation("Settings database: {Path}", app.Services.GetRequiredService<SettingsStore>().DatabasePath);

        app.Use((context, next) => AnswerFailures(context, next, log));
        app.UseStatusCodePages(context =>
        {
            // Routing answers 404 and 405 with no body; give them the same short JSON as everything else.
            var status = context.HttpContext.Response.StatusCode;
            return Answers.WriteError(context.HttpContext, status, ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant());
        });
        SettingsApi.Map(app);
        return app;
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
