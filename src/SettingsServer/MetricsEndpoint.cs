using OpenTelemetry.Metrics;

namespace SugarLab.SettingsServer;

/// <summary>
/// /metrics in Prometheus's text format, on a listener of its own (<see cref="ServerOptions.MetricsUrls"/>): a scraper
/// on the operators' network reaches it, the games' traffic and the balancer never do, and a flood of pushes does not
/// queue in front of a scrape.
/// </summary>
public sealed class MetricsEndpoint(ServerOptions options, MeterProvider meters) : IHostedService, IAsyncDisposable
{
    public const string Path = "/metrics";

    private WebApplication? _app;

    /// <summary>The addresses it listens on once started (with the ports the system chose for port 0).</summary>
    public IReadOnlyCollection<string> Urls => _app?.Urls.ToArray() ?? [];

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.MetricsUrls!);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = builder.Build();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(meters, predicate: context => context.Request.Path == Path, path: Path,
            configureBranchedPipeline: null, optionsName: null);
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync(cancellationToken);
        _app = app;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is not null) await _app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
