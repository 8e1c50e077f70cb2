using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace SugarLab.SettingsServer.Tests;

/// <summary>
/// A throwaway PostgreSQL of the test run's own: <c>initdb</c> into a temp folder and <c>pg_ctl</c> on a free loopback
/// port, as the postgres user when the tests run as root (PostgreSQL refuses to run as root). One cluster serves the
/// whole run, each test in a database of its own; it is stopped and its folder removed when the run ends.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> SharedCluster = new(() =>
    {
        var cluster = new PostgresCluster();
        cluster.RemoveWhenThisProcessEnds();
        return cluster;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin;
    private readonly string _folder;
    private readonly bool _asPostgresUser;
    private readonly bool _durable;

    /// <summary>The run's cluster, started on first use.</summary>
    /// <exception cref="InvalidOperationException">The PostgreSQL binaries are missing, or the cluster did not start; the message says what to do.</exception>
    public static PostgresCluster Shared => SharedCluster.Value;

    /// <summary>A cluster of the caller's own, for a test that stops and starts the database under a running server.</summary>
    /// <param name="durable">Whether commits wait for the disk, as a production database does (the bench); tests need not.</param>
    public static PostgresCluster StartOwn(bool durable = false) => new(durable);

    public int Port { get; }

    private PostgresCluster(bool durable = false)
    {
        _durable = durable;
        _bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL's server binaries (initdb, pg_ctl) were not found under /usr/lib/postgresql/*/bin or on PATH. " +
            "The tests that run on PostgreSQL need them: install them with `sudo apt-get install postgresql` " +
            "(or set SUGARLAB_PG_BIN to the folder that holds initdb and pg_ctl).");
        _asPostgresUser = Environment.UserName == "root";
        // As root the cluster belongs to postgres, who must reach its folder: /tmp, not a TMPDIR inside root's home.
        _folder = Path.Combine(_asPostgresUser ? "/tmp" : Path.GetTempPath(), "sugarlab-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        try
        {
            if (_asPostgresUser)
                Run("chown", ["postgres:postgres", _folder], asPostgres: false);
            var data = Path.Combine(_folder, "data");
            Run(Path.Combine(_bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "--no-sync", "-E", "UTF8", "--locale=C"], _asPostgresUser);
            Port = FreePort();
            StartServer();
        }
        catch
        {
            Stop();
            throw;
        }
    }

    /// <summary>
    /// The run's cluster is removed by a watcher of its own, outside the test process: the test runner ends that
    /// process soon after the last test, often before an exit handler of its own could stop the cluster and delete it.
    /// </summary>
    private void RemoveWhenThisProcessEnds()
    {
        var pgCtl = Path.Combine(_bin, "pg_ctl");
        var stop = _asPostgresUser ? $"runuser -u postgres -- '{pgCtl}'" : $"'{pgCtl}'";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; " +
                     $"{stop} -D '{Path.Combine(_folder, "data")}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{_folder}'";
        var start = new ProcessStartInfo("setsid") { RedirectStandardOutput = false, UseShellExecute = false };
        foreach (var arg in new[] { "-f", "sh", "-c", script }) start.ArgumentList.Add(arg);
        using var watcher = Process.Start(start);
        watcher?.WaitForExit();
    }

    /// <summary>A new, empty database on the cluster; its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            // The name is made here from a GUID, never taken from outside; CREATE DATABASE takes no parameters.
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Database = database, Username = "postgres", Pooling = false }.ConnectionString;

    /// <summary>Stops the database server, keeping its data, as a database host going down would.</summary>
    public void StopServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], _asPostgresUser);

    public void StartServer()
    {
        // Only loopback, the socket in the cluster's own folder, and room for two instances' pools and the listeners.
        var serverOptions = $"-p {Port} -c listen_addresses=127.0.0.1 -c unix_socket_directories={_folder} -c max_connections=300" +
            (_durable ? "" : " -c fsync=off");
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-l", Path.Combine(_folder, "server.log"), "-o", serverOptions, "-w", "-t", "60", "start"], _asPostgresUser);
    }

    public void Dispose() => Stop();

    private void Stop()
    {
        try
        {
            if (File.Exists(Path.Combine(_folder, "data", "postmaster.pid")))
                Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], _asPostgresUser);
        }
        catch (InvalidOperationException)
        {
            // Already stopped; the folder goes all the same.
        }
        try
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? FindBinaries()
    {
        var given = Environment.GetEnvironmentVariable("SUGARLAB_PG_BIN");
        if (!string.IsNullOrEmpty(given) && File.Exists(Path.Combine(given, "initdb"))) return given;
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            var newest = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(dir => Path.Combine(dir, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var major) ? major : 0)
                .FirstOrDefault();
            if (newest is not null) return newest;
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, string[] args, bool asPostgres)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (asPostgres)
        {
            foreach (var arg in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(arg);
        }
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program}");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within two minutes");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}{output.Result}");
    }
}
