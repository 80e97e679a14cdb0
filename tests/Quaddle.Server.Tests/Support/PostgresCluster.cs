using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quaddle.Server.Tests.Support;

/// <summary>
/// A PostgreSQL server for the tests: the one QUADDLE_TEST_POSTGRES names (a connection string), else a throw-away
/// cluster made in a temporary folder on a free port, run as an ordinary user (initdb refuses root), stopped when the
/// test run ends. Each test server gets a schema of its own, so tests in parallel never see each other's records.
/// </summary>
public static class PostgresCluster
{
    private const string SchemaFile = "postgres-schema";
    private static readonly Lazy<string> Server = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? _folder, _bin, _user;

    /// <summary>Why no PostgreSQL can be had here, or null when one can (without starting it).</summary>
    public static string? Unavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUADDLE_TEST_POSTGRES")))
            return null;
        if (FindBin() is null)
            return "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb) and QUADDLE_TEST_POSTGRES names no server";
        if (Environment.UserName == "root" && (!File.Exists("/usr/sbin/runuser") && !File.Exists("/usr/bin/runuser") || UnprivilegedUser() is null))
            return "running as root without runuser or an unprivileged user to run PostgreSQL as";
        return null;
    }

    /// <summary>Why no PostgreSQL can be used here, having tried to start one when it is installed; null when one runs.</summary>
    public static string? CannotStart() => Reachable.Value;

    private static readonly Lazy<string?> Reachable = new(() =>
    {
        if (Unavailable() is { } why)
            return why;
        try
        {
            using var c = new NpgsqlConnection(Server.Value);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or NpgsqlException or IOException or System.ComponentModel.Win32Exception)
        {
            return "no PostgreSQL could be started or reached: " + e.Message;
        }
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A connection string whose search path is a new schema (or the one already made for <paramref name="folder"/>).</summary>
    public static string ConnectionFor(string? folder = null)
    {
        var server = Server.Value;
        var recorded = folder is null ? null : Path.Combine(folder, SchemaFile);
        string schema;
        if (recorded is not null && File.Exists(recorded))
            schema = File.ReadAllText(recorded).Trim();
        else
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            using var c = new NpgsqlConnection(server);
            c.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", c); // a name made here, never input
            create.ExecuteNonQuery();
            lock (Made)
                Made.Add(schema);
            if (recorded is not null)
                File.WriteAllText(recorded, schema);
        }
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }

    public static string AdminConnection => Server.Value;

    private static readonly List<string> Made = [];

    private static string Start()
    {
        if (Environment.GetEnvironmentVariable("QUADDLE_TEST_POSTGRES") is { Length: > 0 } given)
        {
            // a server of someone else's: the schemas made here go when the run ends
            AppDomain.CurrentDomain.ProcessExit += (_, _) => DropMade(given);
            return given;
        }
        if (Unavailable() is { } why)
            throw new InvalidOperationException(why);
        _bin = FindBin()!;
        RemoveStale();
        _folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        if (Environment.UserName == "root")
        {
            _user = UnprivilegedUser()!;
            Run("chown", _user, _folder);
        }
        var data = Path.Combine(_folder, "data");
        var port = FreePort();
        RunAs(Path.Combine(_bin, "initdb"), "-D", data, "-U", "quaddle", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync");
        RunAs(Path.Combine(_bin, "pg_ctl"), "-D", data, "-l", Path.Combine(_folder, "log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off -c full_page_writes=off", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return $"Host=127.0.0.1;Port={port};Username=quaddle;Database=postgres;Pooling=true";
    }

    private const string FolderPrefix = "quaddle-pg-";

    private static void DropMade(string server)
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(server);
            c.Open();
            lock (Made)
                foreach (var schema in Made)
                {
                    using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
                    drop.ExecuteNonQuery();
                }
        }
        catch (NpgsqlException)
        {
        }
    }

    /// <summary>Clusters of earlier runs that were stopped but whose folder the end of the run left behind.</summary>
    private static void RemoveStale()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (File.Exists(Path.Combine(folder, "data", "postmaster.pid")))
                continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static void Stop()
    {
        if (_folder is null)
            return;
        try
        {
            RunAs(Path.Combine(_bin!, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _folder = null;
    }

    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;

    private static string? UnprivilegedUser()
    {
        var users = File.Exists("/etc/passwd") ? File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')[0]).ToHashSet() : [];
        return users.Contains("postgres") ? "postgres" : users.Contains("nobody") ? "nobody" : null;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void RunAs(string program, params string[] args)
    {
        if (_user is null)
            Run(program, args);
        else
            Run("runuser", ["-u", _user, "--", program, .. args]);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(true);
            throw new InvalidOperationException($"{program} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }
}

/// <summary>A test that needs PostgreSQL: skipped, saying why, where none can be had.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.CannotStart() is { } why)
            Skip = why;
    }
}
