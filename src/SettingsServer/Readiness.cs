namespace SugarLab.SettingsServer;

/// <summary>Whether the instance has been told to stop: from then on /readyz says 503 while requests are still served.</summary>
public sealed class Readiness
{
    private volatile bool _draining;

    public bool Draining => _draining;

    public void StartDraining() => _draining = true;
}

/// <summary>
/// On SIGTERM: /readyz turns to 503 at once, and the instance goes on serving for <see cref="ServerOptions.DrainTime"/>
/// so that a balancer checking it sends the traffic elsewhere before the listener closes. Only then does the server
/// stop taking requests and finish those in flight, all within the host's shutdown time-out.
/// </summary>
public sealed class Drain(Readiness readiness, ServerOptions options, IHostApplicationLifetime lifetime, ILogger<Drain> log) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStopping.Register(readiness.StartDraining);
        return Task.CompletedTask;
    }

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        readiness.StartDraining();
        if (options.DrainTime <= TimeSpan.Zero) return;
        log.LogInformation("Stopping: /readyz says 503 and requests are served for {Seconds} s more", options.DrainTime.TotalSeconds);
        try
        {
            await Task.Delay(options.DrainTime, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The shutdown time-out came first: stop now.
        }
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
