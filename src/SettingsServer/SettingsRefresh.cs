namespace SugarLab.SettingsServer;

/// <summary>
/// Reads the served settings again once an import has landed: the import is its own process writing the file,
/// so the server looks at the file's change counter every <see cref="ServerOptions.SettingsRefreshInterval"/>.
/// </summary>
public sealed class SettingsRefresh(SettingsStore store, ServerOptions options, ILogger<SettingsRefresh> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.SettingsRefreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    if (store.RefreshIfChanged()) log.LogInformation("Served settings read again from {Path}", store.DatabasePath);
                }
                catch (Microsoft.Data.Sqlite.SqliteException e)
                {
                    // What was served before stays served; the next tick tries again.
                    log.LogError(e, "The served settings could not be read again from {Path}", store.DatabasePath);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
