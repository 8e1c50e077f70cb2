using Npgsql;

namespace SugarLab.SettingsServer;

/// <summary>
/// The settings on PostgreSQL, for several instances behind a load balancer sharing one database. The push log is
/// append-only in the database (triggers refuse updates, deletes and truncation); a change to the served settings,
/// from any instance or an import, bumps a version row and sends a notification, which every instance listens for.
/// </summary>
public sealed class PostgresSettingsStore : ISettingsStore
{
    /// <summary>The notification channel a change to the served settings is announced on.</summary>
    public const string ChangeChannel = "sugarlab_settings_changed";

    /// <summary>Held for the length of a migration, so instances starting together take turns.</summary>
    private const long MigrationLockKey = 0x5367_724C_6162; // "SgrLab"

    /// <summary>Tries of one database operation, the first included, when it fails in a way that passes.</summary>
    private const int Tries = 4;

    /// <summary>Each instance's pool, unless the connection string sets its own: two instances stay well inside the default 100 connections.</summary>
    private const int DefaultMaxPoolSize = 40;

    /// <summary>The running total is kept in this many shares, so that pushes on different connections do not queue on one row.</summary>
    private const int TotalShares = 8;

    /// <summary>
    /// The largest push that takes the quick way (the body limit's default); a larger one locks every share. Far from
    /// the ceiling, by this much for every other share, a push need not know what the pushes in flight hold.
    /// </summary>
    private const int InFlightAllowance = 64 * 1024;

    /// <summary>The newest schema version: the number of rows schema_version holds once the store has opened.</summary>
    public static int SchemaVersion => Migrations.Length;

    internal static readonly string[] Migrations =
    [
        $"""
        CREATE TABLE app_settings (
            bundle_id     text        NOT NULL,
            platform      text        NOT NULL,
            settings_json text        NOT NULL,
            updated_utc   timestamptz NOT NULL,
            PRIMARY KEY (bundle_id, platform)
        );
        CREATE TABLE app_pushes (
            id           bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            -- Chosen by the server for each push, so that a try repeated after a lost answer cannot store it twice.
            request_id   uuid        NOT NULL UNIQUE,
            received_utc timestamptz NOT NULL,
            bundle_id    text,
            platform     text,
            size_bytes   integer     NOT NULL,
            data         text        NOT NULL
        );
        CREATE FUNCTION app_pushes_refuse() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN RAISE EXCEPTION 'app_pushes is append-only'; END $$;
        CREATE TRIGGER app_pushes_no_change BEFORE UPDATE OR DELETE ON app_pushes
            FOR EACH ROW EXECUTE FUNCTION app_pushes_refuse();
        CREATE TRIGGER app_pushes_no_truncate BEFORE TRUNCATE ON app_pushes
            FOR EACH STATEMENT EXECUTE FUNCTION app_pushes_refuse();

        CREATE TABLE push_total (id integer PRIMARY KEY CHECK (id = 1), bytes bigint NOT NULL);
        INSERT INTO push_total (id, bytes) VALUES (1, 0);
        CREATE FUNCTION push_total_add() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN UPDATE push_total SET bytes = bytes + NEW.size_bytes WHERE id = 1; RETURN NULL; END $$;
        CREATE TRIGGER app_pushes_total AFTER INSERT ON app_pushes
            FOR EACH ROW EXECUTE FUNCTION push_total_add();

        CREATE TABLE settings_version (id integer PRIMARY KEY CHECK (id = 1), version bigint NOT NULL);
        INSERT INTO settings_version (id, version) VALUES (1, 1);
        CREATE FUNCTION app_settings_changed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE settings_version SET version = version + 1 WHERE id = 1;
            PERFORM pg_notify('{ChangeChannel}', '');
            RETURN NULL;
        END $$;
        CREATE TRIGGER app_settings_changed AFTER INSERT OR UPDATE OR DELETE OR TRUNCATE ON app_settings
            FOR EACH STATEMENT EXECUTE FUNCTION app_settings_changed();
        """,
        // Version 2: the running total in eight shares, one per connection by its server process id, so that pushes
        // far from the ceiling do not all wait on one row.
        """
        ALTER TABLE push_total DROP CONSTRAINT push_total_id_check;
        ALTER TABLE push_total ADD CONSTRAINT push_total_share CHECK (id BETWEEN 0 AND 7);
        INSERT INTO push_total (id, bytes) SELECT share, 0 FROM generate_series(0, 7) AS share WHERE share <> 1;
        CREATE OR REPLACE FUNCTION push_total_add() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN UPDATE push_total SET bytes = bytes + NEW.size_bytes WHERE id = pg_backend_pid() % 8; RETURN NULL; END $$;
        """,
        // Version 3: the push limit's buckets, one row an address, shared by every instance. Unlogged: a commit waits
        // for no disk, and a crash that empties the table only gives every address a full bucket.
        """
        CREATE UNLOGGED TABLE push_limits (
            client  text             PRIMARY KEY,
            tokens  double precision NOT NULL,
            taken   boolean          NOT NULL,
            updated timestamptz      NOT NULL
        );
        """,
    ];

    private readonly NpgsqlDataSource _data;
    private readonly string _listenConnectionString;

    // One reload at a time; a reload waits for its turn without holding a thread.
    private readonly SemaphoreSlim _reloadTurn = new(1, 1);
    private long _seenVersion;
    private volatile Dictionary<(string BundleId, string Platform), ServedSettings> _served = new();

    // Only the refresh loop waits on it; it is made again after the database comes back.
    private NpgsqlConnection? _listener;

    /// <exception cref="StoreUnavailableException">The database could not be reached.</exception>
    /// <exception cref="ArgumentException">The connection string does not parse.</exception>
    public PostgresSettingsStore(string connectionString)
    {
        var builder = Tune(connectionString);
        Description = Describe(builder);
        var sources = new NpgsqlDataSourceBuilder(builder.ConnectionString);
        _data = sources.Build();
        // The listener lives as long as the server, outside the pool, so it never holds a pooled connection hostage.
        _listenConnectionString = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, KeepAlive = 15 }.ConnectionString;

        try
        {
            Retry(() =>
            {
                using var connection = _data.OpenConnection();
                Migrate(connection);
                return 0;
            });
            Reload();
        }
        catch (Exception e)
        {
            _data.Dispose();
            // Npgsql's messages name the host and the fault, never the password.
            if (e is StoreUnavailableException or NpgsqlException)
                throw new StoreUnavailableException($"cannot reach the settings database ({Description}): {(e.InnerException ?? e).Message}", e);
            throw;
        }
    }

    public string Description { get; }

    /// <summary>
    /// The connection string as the server uses it: the pool's cap, the connect time-out, TCP keepalive and the wait for
    /// a cancelled call are the server's own unless the string sets them. Whether it does is read from the keys it holds,
    /// each under any of its spellings: the driver's builder answers every property, set or not.
    /// </summary>
    public static NpgsqlConnectionStringBuilder Tune(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Sets<T>(string probe, Func<NpgsqlConnectionStringBuilder, T> read, T probed)
        {
            foreach (string key in given.Keys)
            {
                var one = new NpgsqlConnectionStringBuilder();
                try
                {
                    one[key] = probe;
                }
                catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
                {
                    continue; // a key of another kind: not this one
                }
                if (EqualityComparer<T>.Default.Equals(read(one), probed)) return true;
            }
            return false;
        }

        if (!Sets("7", b => b.MaxPoolSize, 7)) builder.MaxPoolSize = DefaultMaxPoolSize;
        // A database host that does not answer at all is reported after a few seconds, not the driver's fifteen per try.
        if (!Sets("7", b => b.Timeout, 7)) builder.Timeout = 5;
        // A path that has gone dead under an idle pooled connection is found by the kernel, not by the next push.
        if (!Sets("true", b => b.TcpKeepAlive, true)) builder.TcpKeepAlive = true;
        if (!Sets("7", b => b.TcpKeepAliveTime, 7)) builder.TcpKeepAliveTime = 10;
        if (!Sets("7", b => b.TcpKeepAliveInterval, 7)) builder.TcpKeepAliveInterval = 3;
        // A call cancelled at its deadline is cancelled on the database too; on a dead path the driver waits this long
        // for the database to confirm, then drops the connection.
        if (!Sets("7", b => b.CancellationTimeout, 7)) builder.CancellationTimeout = 500;
        return builder;
    }

    public ServedSettings? Served(string bundleId, string platform) =>
        _served.TryGetValue((bundleId, platform), out var served) ? served : null;

    public void PutSettings(string bundleId, string platform, string settingsJson, DateTime utcNow)
    {
        // An upsert changes nothing when repeated, so it may be tried again after a lost answer.
        Retry(() =>
        {
            using var command = _data.CreateCommand("""
                INSERT INTO app_settings (bundle_id, platform, settings_json, updated_utc)
                VALUES ($1, $2, $3, $4)
                ON CONFLICT (bundle_id, platform)
                DO UPDATE SET settings_json = excluded.settings_json, updated_utc = excluded.updated_utc
                """);
            command.Parameters.Add(new NpgsqlParameter { Value = bundleId });
            command.Parameters.Add(new NpgsqlParameter { Value = platform });
            command.Parameters.Add(new NpgsqlParameter { Value = settingsJson });
            command.Parameters.Add(new NpgsqlParameter { Value = DateTime.SpecifyKind(utcNow.ToUniversalTime(), DateTimeKind.Utc) });
            return command.ExecuteNonQuery();
        });
        Reload();
    }

    public async Task<bool> RefreshIfChangedAsync(CancellationToken cancel)
    {
        await _reloadTurn.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (await ReadVersionAsync(cancel).ConfigureAwait(false) == _seenVersion) return false;
            await ReloadAsync(cancel).ConfigureAwait(false);
            return true;
        }
        finally
        {
            _reloadTurn.Release();
        }
    }

    public async Task WaitForChangeAsync(TimeSpan longest, CancellationToken cancel)
    {
        try
        {
            if (_listener is null)
            {
                var listener = new NpgsqlConnection(_listenConnectionString);
                try
                {
                    await listener.OpenAsync(cancel).ConfigureAwait(false);
                    await using var listen = new NpgsqlCommand($"LISTEN {ChangeChannel}", listener);
                    await listen.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                }
                catch
                {
                    await listener.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
                _listener = listener;
                // Whatever changed while nobody listened is found by the look that follows this return.
                return;
            }
            await _listener.WaitAsync(longest, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException && !cancel.IsCancellationRequested)
        {
            // The database went away: listen again on a new connection once it is back; until then, look every interval.
            if (_listener is not null) await _listener.DisposeAsync().ConfigureAwait(false);
            _listener = null;
            await Task.Delay(longest, cancel).ConfigureAwait(false);
        }
    }

    public async Task<long?> AppendPushAsync(string data, int sizeBytes, string? bundleId, string? platform, DateTime utcNow, long maxStoreBytes,
        CancellationToken cancel = default)
    {
        var requestId = Guid.NewGuid();
        var received = DateTime.SpecifyKind(utcNow.ToUniversalTime(), DateTimeKind.Utc);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
                if (attempt > 1)
                {
                    // The try before may have been stored with its answer lost on the way back.
                    await using var find = new NpgsqlCommand("SELECT id FROM app_pushes WHERE request_id = $1", connection);
                    find.Parameters.Add(new NpgsqlParameter { Value = requestId });
                    if (await find.ExecuteScalarAsync(cancel).ConfigureAwait(false) is long earlier) return earlier;
                }
                // Far from the ceiling a push locks only its connection's share of the running total, so pushes on other
                // connections commit side by side; near it (or for a push larger than the allowance) every share is
                // locked and the sum is exact.
                if (sizeBytes <= InFlightAllowance
                    && await InsertAsync(connection, FastInsert, requestId, received, bundleId, platform, sizeBytes, data,
                        maxStoreBytes - (TotalShares - 1) * (long)InFlightAllowance, cancel).ConfigureAwait(false) is { } fast)
                    return fast;
                return await InsertAsync(connection, ExactInsert, requestId, received, bundleId, platform, sizeBytes, data, maxStoreBytes, cancel)
                    .ConfigureAwait(false);
            }
            catch (Exception e) when (IsPassing(e))
            {
                // Past the deadline there is no next try: the caller has answered already.
                cancel.ThrowIfCancellationRequested();
                if (attempt >= Tries) throw new StoreUnavailableException("the settings database cannot be reached", e);
                await Task.Delay(Backoff(attempt), cancel).ConfigureAwait(false);
            }
        }
    }

    // Each batch runs as one transaction, its statements in turn, each seeing what was committed when it began: the
    // insert's sum is read after the lock is held. The trigger adds the push's size to the share this connection holds.
    private const string Insert = """
        INSERT INTO app_pushes (request_id, received_utc, bundle_id, platform, size_bytes, data)
        SELECT $1, $2, $3, $4, $5, $6 WHERE (SELECT SUM(bytes) FROM push_total) + $5 <= $7
        ON CONFLICT (request_id) DO NOTHING
        RETURNING id
        """;

    // Pushes holding other shares have not committed yet: each adds at most the allowance, which the caller takes off
    // the ceiling for each of them. With the share locked, later pushes on the same share see this one's size.
    private static readonly string[] FastInsert = ["SELECT 1 FROM push_total WHERE id = pg_backend_pid() % 8 FOR UPDATE", Insert];

    // Every share, in one order so that two exact pushes never wait on each other crosswise; none is then in flight.
    private static readonly string[] ExactInsert = ["SELECT 1 FROM push_total ORDER BY id FOR UPDATE", Insert];

    /// <returns>The new row's id, or null when the push did not fit under <paramref name="ceiling"/>.</returns>
    private static async Task<long?> InsertAsync(NpgsqlConnection connection, string[] statements, Guid requestId, DateTime received,
        string? bundleId, string? platform, int sizeBytes, string data, long ceiling, CancellationToken cancel)
    {
        await using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand(statements[0]));
        var insert = new NpgsqlBatchCommand(statements[1]);
        insert.Parameters.Add(new NpgsqlParameter { Value = requestId });
        insert.Parameters.Add(new NpgsqlParameter { Value = received });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)bundleId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = (object?)platform ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        insert.Parameters.Add(new NpgsqlParameter { Value = sizeBytes });
        insert.Parameters.Add(new NpgsqlParameter { Value = data });
        insert.Parameters.Add(new NpgsqlParameter { Value = ceiling });
        batch.BatchCommands.Add(insert);
        await using var reader = await batch.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // The lock's rows come first; the insert's id, when there is one, is the next result.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) { }
        if (!await reader.NextResultAsync(cancel).ConfigureAwait(false) || !await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return reader.GetInt64(0);
    }

    public async Task<bool> IsReachableAsync(CancellationToken cancel)
    {
        try
        {
            await using var command = _data.CreateCommand("SELECT 1");
            return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) is 1;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            return false;
        }
    }

    // Read by the refresh loop right after the settings: a database going away between the two is the same outage.
    public async Task<long> PushLogBytesAsync(CancellationToken cancel) => await RetryAsync(async token =>
    {
        await using var command = _data.CreateCommand("SELECT SUM(bytes)::bigint FROM push_total");
        return (long)(await command.ExecuteScalarAsync(token).ConfigureAwait(false))!;
    }, cancel).ConfigureAwait(false);

    public IPushLimit CreatePushLimit(ServerOptions options) => new PostgresPushLimit(_data, options.PushBurst, options.PushesPerSecond);

    public void Dispose()
    {
        _listener?.Dispose();
        _data.Dispose();
        _reloadTurn.Dispose();
    }

    /// <summary>Host, port, database and user: what an operator needs to find the database, and nothing secret.</summary>
    internal static string Describe(NpgsqlConnectionStringBuilder builder) =>
        $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username} as {builder.Username}";

    /// <summary>Failures that pass by themselves: the database restarting or unreachable, a full connection table, a deadlock.</summary>
    internal static bool IsPassing(Exception e) => e switch
    {
        PostgresException pg => pg.IsTransient || pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState is "57P01" or "57P02",
        NpgsqlException => true, // below the protocol: refused, reset or timed-out connections
        TimeoutException or IOException => true,
        _ => false,
    };

    private static TimeSpan Backoff(int attempt) => TimeSpan.FromMilliseconds(50 * Math.Pow(4, attempt - 1));

    private static T Retry<T>(Func<T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return work();
            }
            catch (Exception e) when (IsPassing(e))
            {
                if (attempt >= Tries) throw new StoreUnavailableException("the settings database cannot be reached", e);
                Thread.Sleep(Backoff(attempt));
            }
        }
    }

    private static void Migrate(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using (var setUp = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock($1);
            """, connection, transaction))
        {
            setUp.Parameters.Add(new NpgsqlParameter { Value = MigrationLockKey });
            setUp.ExecuteNonQuery();
        }
        using (var create = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_utc timestamptz NOT NULL DEFAULT now())",
            connection, transaction))
            create.ExecuteNonQuery();
        int current;
        using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection, transaction))
            current = (int)read.ExecuteScalar()!;
        for (var version = current + 1; version <= Migrations.Length; version++)
        {
            using (var step = new NpgsqlCommand(Migrations[version - 1], connection, transaction))
                step.ExecuteNonQuery();
            using var record = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES ($1)", connection, transaction);
            record.Parameters.Add(new NpgsqlParameter { Value = version });
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private async Task<long> ReadVersionAsync(CancellationToken cancel) => await RetryAsync(async token =>
    {
        await using var command = _data.CreateCommand("SELECT version FROM settings_version WHERE id = 1");
        return (long)(await command.ExecuteScalarAsync(token).ConfigureAwait(false))!;
    }, cancel).ConfigureAwait(false);

    /// <summary>Reads every served document; the version is read first, so a change landing meanwhile is read again next time.</summary>
    private async Task ReloadAsync(CancellationToken cancel)
    {
        var version = await ReadVersionAsync(cancel).ConfigureAwait(false);
        var served = await RetryAsync(async token =>
        {
            var rows = new Dictionary<(string, string), ServedSettings>();
            await using var command = _data.CreateCommand("SELECT bundle_id, platform, settings_json FROM app_settings");
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
                rows[(reader.GetString(0), reader.GetString(1))] = new ServedSettings(reader.GetString(2));
            return rows;
        }, cancel).ConfigureAwait(false);
        _served = served;
        _seenVersion = version;
    }

    /// <summary>At start and for an import or a test's own put: off any request, so it may wait for its turn.</summary>
    private void Reload()
    {
        _reloadTurn.Wait();
        try
        {
            ReloadAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
        finally
        {
            _reloadTurn.Release();
        }
    }

    private static async Task<T> RetryAsync<T>(Func<CancellationToken, Task<T>> work, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await work(cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (IsPassing(e))
            {
                cancel.ThrowIfCancellationRequested();
                if (attempt >= Tries) throw new StoreUnavailableException("the settings database cannot be reached", e);
                await Task.Delay(Backoff(attempt), cancel).ConfigureAwait(false);
            }
        }
    }
}
