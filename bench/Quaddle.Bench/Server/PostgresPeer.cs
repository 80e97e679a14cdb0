using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quaddle.Bench.Server;

/// <summary>
/// PostgreSQL 15 as a peer: a throw-away cluster in a temporary folder on loopback (fsync and synchronous_commit on),
/// the same level records as jsonb, driven by its own load tool pgbench.
/// </summary>
internal sealed partial class PostgresPeer : IDisposable
{
    private static readonly string[] Folders = ["/usr/lib/postgresql/15/bin"];

    private readonly string _folder;
    private readonly string? _user;
    /// <summary>
    /// Full paths found by TryStart, kept so that later calls need no second search.
    /// </summary>
    private readonly string _pgCtl, _psql, _pgbench;
    private readonly int _port;

    private PostgresPeer(string folder, string? user, string pgCtl, string psql, string pgbench, int port)
    {
        _folder = folder;
        _user = user;
        _pgCtl = pgCtl;
        _psql = psql;
        _pgbench = pgbench;
        _port = port;
    }

    public sealed record Result(double PerSecond, double MedianMs, long Transactions);

    /// <summary>A running cluster, or null with the reason when PostgreSQL is not installed or does not start.</summary>
    public static PostgresPeer? TryStart(out string why)
    {
        var initdb = Shell.Find("initdb", Folders);
        var pgCtl = Shell.Find("pg_ctl", Folders);
        var psql = Shell.Find("psql", Folders);
        var pgbench = Shell.Find("pgbench", Folders);
        // All four tools are required before anything is created, so this way out leaves no folder
        // behind.
        if (initdb is null || pgCtl is null || psql is null || pgbench is null)
        {
            why = "not installed (apt-get install postgresql)";
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("quaddle-bench-pg-").FullName;
        // the server refuses to run as root: then it runs as the package's own user
        var user = Shell.IsRoot ? "postgres" : null;
        try
        {
            // The temporary folder belongs to root at this point, so it is handed over before
            // initdb creates the data folder in it as the other user.
            if (user is not null)
                Shell.Run("chown", [user, folder]);
            var data = Path.Combine(folder, "data");
            // Skipping the sync here only speeds up creating the cluster; the server itself is
            // started with fsync on, which is what the write figures depend on.
            Shell.RunAs(user, initdb, ["-D", data, "-A", "trust", "-U", "postgres", "--no-sync"]);
            var port = Shell.FreePort();
            // With -w, pg_ctl returns only once the server accepts connections, so Seed can
            // connect at once. The socket folder given by -k is the temporary folder, which keeps
            // clear of any installed server's socket.
            Shell.RunAs(user, pgCtl, ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "start", "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=on -c synchronous_commit=on -c max_connections=100"]);
            why = "";
            return new PostgresPeer(folder, user, pgCtl, psql, pgbench, port);
        }
        catch (Exception e)
        {
            why = "did not start: " + e.Message;
            Directory.Delete(folder, recursive: true);
            return null;
        }
    }

    /// <summary>
    /// With -qtA the answer is the bare value, without headings or alignment, so that Played can
    /// parse it. ON_ERROR_STOP makes psql report a failed statement through its exit code.
    /// </summary>
    public string Sql(string sql, string? stdin = null) =>
        Shell.Run(_psql, ["-h", "127.0.0.1", "-p", Port, "-U", "postgres", "-v", "ON_ERROR_STOP=1", "-qtA", "-c", sql], stdin);

    private string Port => _port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A connection to the cluster's own database, for figures measured from this process.</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=true";

    /// <summary>The games as jsonb with an index on likes, plus a table of player records.</summary>
    public void Seed(int games)
    {
        Sql("CREATE TABLE games(id text PRIMARY KEY, doc jsonb NOT NULL); CREATE TABLE players(id text PRIMARY KEY, doc jsonb NOT NULL);");
        // COPY's text format ends a column at a tab and a row at a newline and treats a backslash
        // as an escape, so neither ids nor records may contain these characters.
        var rows = new StringBuilder();
        foreach (var (id, json) in BenchLevels.Seeded(games))
            rows.Append(id).Append('\t').Append(json).Append('\n');
        Shell.Run(_psql, ["-h", "127.0.0.1", "-p", Port, "-U", "postgres", "-v", "ON_ERROR_STOP=1", "-q", "-c", "COPY games(id, doc) FROM STDIN"], rows.ToString());
        // The index holds the same expression and tie-breaker as the ORDER BY in TopByLikes, so
        // reading it backwards yields the top 50 without a sort. Change the two together. ANALYZE
        // gives the planner fresh statistics after the bulk load.
        Sql("CREATE INDEX games_by_likes ON games(((doc->'likes')::bigint), id); ANALYZE games;");
    }

    public const string TopByLikes = "SELECT id, doc FROM games ORDER BY (doc->'likes')::bigint DESC, id DESC LIMIT 50;";

    /// <summary>
    /// Both bounds of random are inclusive, hence games - 1. Padding to seven digits rebuilds a
    /// seeded id: 42 becomes -Nseed0000042. The line break is needed because \set takes the rest of
    /// its line.
    /// </summary>
    public static string PointRead(int games) =>
        $"\\set n random(0, {games - 1})\nSELECT doc FROM games WHERE id = '-Nseed' || lpad(:n::text, 7, '0');";

    /// <summary>
    /// Each pgbench client has a row of its own, so clients do not wait for each other's row locks.
    /// A client's first write inserts its number as progress; later ones replace the record but
    /// carry progress on, from 3 to 4 for example.
    /// </summary>
    public static readonly string PlayerWrite =
        "INSERT INTO players(id, doc) VALUES ('p' || :client_id, jsonb_build_object('progress', :client_id, 'levels', repeat('x', 1200))) "
        + "ON CONFLICT (id) DO UPDATE SET doc = jsonb_set(excluded.doc, '{progress}', to_jsonb((players.doc->>'progress')::bigint + 1));";

    /// <summary>
    /// The id PointRead builds for n = 0, so it exists once at least one game is seeded.
    /// </summary>
    public const string CounterId = "-Nseed0000000";

    /// <summary>
    /// Every client updates this one row, so the run measures writers queueing for a single row
    /// lock.
    /// </summary>
    public const string Counter =
        "UPDATE games SET doc = jsonb_set(doc, '{played}', to_jsonb((doc->>'played')::bigint + 1)) WHERE id = '" + CounterId + "';";

    /// <summary>The counter raised as our clients raise it: the row read and locked, the new value written from the client's reading.</summary>
    public const string CounterClientTransaction =
        "BEGIN;\n"
        + "SELECT (doc->>'played')::bigint AS played FROM games WHERE id = '" + CounterId + "' FOR UPDATE \\gset\n"
        + "UPDATE games SET doc = jsonb_set(doc, '{played}', to_jsonb(:played + 1)) WHERE id = '" + CounterId + "';\n"
        + "COMMIT;";

    public long Played(string id) => long.Parse(Sql($"SELECT doc->>'played' FROM games WHERE id = '{id}'").Trim(), CultureInfo.InvariantCulture);

    /// <summary>Runs a pgbench script from <paramref name="clients"/> connections; the median comes from its per-transaction log.</summary>
    public Result Bench(string script, int clients, TimeSpan duration)
    {
        var file = Path.Combine(_folder, $"script-{Guid.NewGuid():N}.sql");
        File.WriteAllText(file, script);
        var logs = Path.Combine(_folder, "log-" + Guid.NewGuid().ToString("N"));
        var output = Shell.Run(_pgbench, ["-n", "-h", "127.0.0.1", "-p", Port, "-U", "postgres",
            "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", Math.Min(clients, 4).ToString(CultureInfo.InvariantCulture),
            "-T", ((int)duration.TotalSeconds).ToString(CultureInfo.InvariantCulture), "-f", file, "-l", "--log-prefix", logs, "postgres"]);
        var tps = double.Parse(TpsLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var transactions = long.Parse(ProcessedLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var latencies = new List<double>();
        foreach (var log in Directory.GetFiles(_folder, Path.GetFileName(logs) + "*"))
        {
            // a line cut short (the disk filled while pgbench wrote it) is passed over
            foreach (var fields in File.ReadLines(log).Select(l => l.Split(' ')).Where(f => f.Length >= 3))
                latencies.Add(double.Parse(fields[2], CultureInfo.InvariantCulture) / 1000);
            File.Delete(log);
        }
        latencies.Sort();
        return new Result(tps, latencies.Count == 0 ? double.NaN : latencies[latencies.Count / 2], transactions);
    }

    public void Dispose()
    {
        try
        {
            // An immediate stop skips the shutdown checkpoint, which is pointless for data about
            // to be deleted. It runs as the user that started the server.
            Shell.RunAs(_user, _pgCtl, ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "stop"]);
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [GeneratedRegex(@"tps = ([\d.]+) \(without initial connection time\)")]
    private static partial Regex TpsLine();

    [GeneratedRegex(@"number of transactions actually processed: (\d+)")]
    private static partial Regex ProcessedLine();
}
