namespace SugarLab.SettingsServer;

/// <summary>
/// Reads the served settings again once an import or another instance has changed them: at once when the store
/// hears of it (PostgreSQL's notifications), and in any case every <see cref="ServerOptions.SettingsRefreshInterval"/>,
/// so a word that was lost (the database restarting) or never sent (an import into the SQLite file) costs at most that.
/// Each look also reads the push log's size for the metrics. Every look has a deadline, so a database that hangs
/// holds up neither the next look nor the server's stop.
/// </summary>
public sealed class SettingsRefresh(ISettingsStore store, ServerOptions options, ServerMetrics metrics, ILogger<SettingsRefresh> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A database that is away fails every look: said once when it starts, and once when it is over.
        var failing = false;
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await store.WaitForChangeAsync(options.SettingsRefreshInterval, stoppingToken);
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                deadline.CancelAfter(options.RequestDeadline * 5);
                try
                {
                    var changed = await Deadline.Bound(store.RefreshIfChangedAsync(deadline.Token), deadline.Token);
                    metrics.PushLogBytes(await Deadline.Bound(store.PushLogBytesAsync(deadline.Token), deadline.Token));
                    if (changed) log.LogInformation("Served settings read again from {Database}", store.Description);
                    if (failing) log.LogInformation("The served settings can be read again from {Database}", store.Description);
                    failing = false;
                }
                catch (Exception e) when (e is StoreUnavailableException || e is OperationCanceledException && !stoppingToken.IsCancellationRequested)
                {
                    // What was served before stays served; the next look tries again.
                    if (!failing)
                        log.LogWarning("The served settings could not be read again from {Database}: {Reason}; what was read before is served",
                            store.Description, e is OperationCanceledException ? "it did not answer in time" : e.InnerException?.Message ?? e.Message);
                    failing = true;
                }
                catch (System.Data.Common.DbException e)
                {
                    if (!failing) log.LogError(e, "The served settings could not be read again from {Database}", store.Description);
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
