using System.Diagnostics.Metrics;

namespace SugarLab.SettingsServer;

/// <summary>
/// The server's own measures, beside the framework's request counts and latencies and the driver's pool figures:
/// what became of each push, the database's failures, and how much the push log holds.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "SugarLab.SettingsServer";

    private readonly Meter _meter;
    private readonly Counter<long> _pushes;
    private readonly Counter<long> _databaseFailures;
    private long _pushLogBytes = -1;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _pushes = _meter.CreateCounter<long>("settings.pushes", "{push}", "Pushes by what became of them: accepted, refused_limit, refused_ceiling, refused_invalid");
        _databaseFailures = _meter.CreateCounter<long>("settings.database.failures", "{failure}", "Database calls that failed (error) or ran past the request's deadline (timeout)");
        // Read from the last look, never from the database while a scrape waits.
        _meter.CreateObservableGauge("settings.push_log.size", () =>
            Interlocked.Read(ref _pushLogBytes) is var bytes and >= 0 ? [new Measurement<long>(bytes)] : Array.Empty<Measurement<long>>(),
            "By", "Bytes the push log holds, as last read");
    }

    public void Push(string outcome) => _pushes.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void DatabaseFailure(bool timeout) => _databaseFailures.Add(1, new KeyValuePair<string, object?>("kind", timeout ? "timeout" : "error"));

    public void PushLogBytes(long bytes) => Interlocked.Exchange(ref _pushLogBytes, bytes);

    public void Dispose() => _meter.Dispose();
}
