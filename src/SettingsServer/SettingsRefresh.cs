namespace SugarLab.SettingsServer;

/// <summary>
/// Reads the served settings again once an import or another instance has changed them: at once when the store
/// hears of it (PostgreSQL's notifications), and in any case every <see cref="ServerOptions.SettingsRefreshInterval"/>,
/// so a word that was lost (the database restarting) or never sent (an import into the SQLite file) costs at most that.
/// </summary>
public sealed class SettingsRefresh(ISettingsStore store, ServerOptions options, ILogger<SettingsRefresh> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await store.WaitForChangeAsync(options.SettingsRefreshInterval, stoppingToken);
                try
                {
                    if (store.RefreshIfChanged()) log.LogInformation("Served settings read again from {Database}", store.Description);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or StoreUnavailableException)
                {
                    // What was served before stays served; the next look tries again.
                    log.LogError(e, "The served settings could not be read again from {Database}", store.Description);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
