using System.Net;
using Npgsql;

namespace SugarLab.SettingsServer;

/// <summary>What the push limit says to one push: taken, or refused with how long until a token is back.</summary>
public readonly record struct LimitVerdict(bool Taken, TimeSpan RetryAfter)
{
    public static readonly LimitVerdict Take = new(true, TimeSpan.Zero);
}

/// <summary>
/// A token bucket per client address: a burst, then a steady rate. An address whose bucket has filled up again is
/// indistinguishable from one never seen, so <see cref="SweepAsync"/> forgets it and quiet addresses cost nothing.
/// </summary>
public interface IPushLimit
{
    /// <summary>Takes one token for <paramref name="client"/>, or says how long until one is back.</summary>
    /// <exception cref="StoreUnavailableException">The database that keeps the buckets could not be reached.</exception>
    Task<LimitVerdict> TakeAsync(IPAddress? client, CancellationToken cancel);

    /// <summary>Forgets every address whose bucket is full again.</summary>
    /// <returns>How many were forgotten.</returns>
    Task<int> SweepAsync(CancellationToken cancel);

    /// <summary>The addresses remembered now.</summary>
    int Remembered { get; }
}

/// <summary>The buckets in this process's memory: for one instance on its SQLite file.</summary>
public sealed class MemoryPushLimit(int burst, int perSecond, TimeProvider? time = null) : IPushLimit
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    // Keyed by the address's sixteen bytes, with the bucket stored inline: about 50 bytes an address, no object each.
    private readonly Dictionary<UInt128, Bucket> _buckets = new();
    private int _peak;

    private record struct Bucket(double Tokens, long Stamp);

    public int Remembered
    {
        get
        {
            lock (_buckets) return _buckets.Count;
        }
    }

    public Task<LimitVerdict> TakeAsync(IPAddress? client, CancellationToken cancel)
    {
        var key = Key(client);
        var now = _time.GetTimestamp();
        lock (_buckets)
        {
            var tokens = _buckets.TryGetValue(key, out var bucket) ? Refilled(bucket, now) : burst;
            var taken = tokens >= 1;
            if (taken) tokens -= 1;
            _buckets[key] = new Bucket(tokens, now);
            _peak = Math.Max(_peak, _buckets.Count);
            return Task.FromResult(taken ? LimitVerdict.Take : new LimitVerdict(false, TimeSpan.FromSeconds((1 - tokens) / perSecond)));
        }
    }

    public Task<int> SweepAsync(CancellationToken cancel)
    {
        var now = _time.GetTimestamp();
        var forgotten = 0;
        lock (_buckets)
        {
            foreach (var (key, bucket) in _buckets)
            {
                if (Refilled(bucket, now) < burst) continue;
                _buckets.Remove(key);
                forgotten++;
            }
            // The table does not shrink by itself: after a crowd has gone, give its room back.
            if (_buckets.Count < _peak / 4)
            {
                _buckets.TrimExcess();
                _peak = _buckets.Count;
            }
        }
        return Task.FromResult(forgotten);
    }

    private double Refilled(Bucket bucket, long now) =>
        Math.Min(burst, bucket.Tokens + _time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * perSecond);

    private static UInt128 Key(IPAddress? client)
    {
        if (client is null) return UInt128.Zero;
        Span<byte> bytes = stackalloc byte[16];
        (client.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? client.MapToIPv6() : client).TryWriteBytes(bytes, out _);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(bytes);
    }
}

/// <summary>
/// The buckets in PostgreSQL, so that every instance on the database draws from the same one for an address. One
/// statement a push, on a table that is not written to the WAL: a crash forgets the buckets, which only lets every
/// address start on a full one.
/// </summary>
public sealed class PostgresPushLimit(NpgsqlDataSource data, int burst, int perSecond) : IPushLimit
{
    // The refill is reckoned from the database's clock, one clock for every instance; statement_timestamp() is one
    // value throughout the statement.
    private static string Refilled(string burstParameter, string rateParameter) =>
        $"LEAST({burstParameter}, l.tokens + {rateParameter} * EXTRACT(EPOCH FROM statement_timestamp() - l.updated)::float8)";

    private static readonly string Take = $"""
        INSERT INTO push_limits AS l (client, tokens, taken, updated) VALUES ($1, $2 - 1, true, statement_timestamp())
        ON CONFLICT (client) DO UPDATE SET
            tokens = {Refilled("$2", "$3")} - CASE WHEN {Refilled("$2", "$3")} >= 1 THEN 1 ELSE 0 END,
            taken = {Refilled("$2", "$3")} >= 1,
            updated = statement_timestamp()
        RETURNING tokens, taken
        """;

    private static readonly string Sweep = $"DELETE FROM push_limits AS l WHERE {Refilled("$1", "$2")} >= $1";

    public int Remembered
    {
        get
        {
            using var command = data.CreateCommand("SELECT count(*) FROM push_limits");
            return (int)(long)command.ExecuteScalar()!;
        }
    }

    public async Task<LimitVerdict> TakeAsync(IPAddress? client, CancellationToken cancel)
    {
        try
        {
            await using var command = data.CreateCommand(Take);
            command.Parameters.Add(new NpgsqlParameter { Value = client?.ToString() ?? "" });
            command.Parameters.Add(new NpgsqlParameter { Value = (double)burst });
            command.Parameters.Add(new NpgsqlParameter { Value = (double)perSecond });
            await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            await reader.ReadAsync(cancel).ConfigureAwait(false);
            var tokens = reader.GetDouble(0);
            return reader.GetBoolean(1) ? LimitVerdict.Take : new LimitVerdict(false, TimeSpan.FromSeconds((1 - tokens) / perSecond));
        }
        catch (Exception e) when (PostgresSettingsStore.IsPassing(e) && !cancel.IsCancellationRequested)
        {
            throw new StoreUnavailableException("the settings database cannot be reached", e);
        }
    }

    public async Task<int> SweepAsync(CancellationToken cancel)
    {
        await using var command = data.CreateCommand(Sweep);
        command.Parameters.Add(new NpgsqlParameter { Value = (double)burst });
        command.Parameters.Add(new NpgsqlParameter { Value = (double)perSecond });
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}

/// <summary>Forgets quiet addresses every <see cref="ServerOptions.LimitSweepInterval"/>, in memory or in the database.</summary>
public sealed class PushLimitSweep(IPushLimit limit, ServerOptions options, ILogger<PushLimitSweep> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await Task.Delay(options.LimitSweepInterval, stoppingToken);
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                deadline.CancelAfter(options.RequestDeadline * 5);
                try
                {
                    await Deadline.Bound(limit.SweepAsync(deadline.Token), deadline.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or StoreUnavailableException or System.Data.Common.DbException
                                          && !stoppingToken.IsCancellationRequested)
                {
                    // The next sweep tries again; until then the buckets of quiet addresses wait a little longer.
                    log.LogDebug("The push limit's sweep did not finish: {Reason}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
