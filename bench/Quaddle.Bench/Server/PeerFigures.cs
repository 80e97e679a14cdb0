/*
 * Measures PostgreSQL and then Redis on the bench's kinds of work and enters the results in the
 * caller's FigureTable, which the caller prints. Each peer is started, seeded, warmed up, measured
 * and disposed within its own method, so the PostgreSQL cluster is stopped before Redis starts and
 * the two do not compete for the machine. A peer that cannot start leaves a note in place of
 * figures, and the run goes on. Counter runs are also checked for lost increments by comparing the
 * work reported with the stored count.
 */
namespace Quaddle.Bench.Server;

/// <summary>
/// The same work on the peers, each with its own native load tool, on the same machine in the same run:
/// PostgreSQL (pgbench) and Redis (redis-benchmark) when installed. Listeners and memory have no peer figure here.
/// </summary>
internal static class PeerFigures
{
    /// <summary>
    /// The table's row titles spell out 32 clients as fixed text, so the shared constant and those
    /// titles must change together.
    /// </summary>
    private const int Clients = ServerFigures.Clients;

    /// <summary>
    /// The run length reaches PostgreSQL only; the Redis amounts are fixed in its method.
    /// </summary>
    public static void Run(FigureTable table, int games, TimeSpan run)
    {
        Postgres(table, games, run);
        Redis(table, games);
        // json-server keeps everything in one JSON file and rewrites it whole on every write; it is not run here
        table.Note(FigureTable.JsonServer, "not measured by this bench (not a database: no durable writes, no transactions)");
    }

    private static void Postgres(FigureTable table, int games, TimeSpan run)
    {
        Console.WriteLine("PostgreSQL 15 (pgbench; fsync and synchronous_commit on)");
        using var pg = PostgresPeer.TryStart(out var why);
        if (pg is null)
        {
            Console.WriteLine("  " + why);
            table.Note(FigureTable.Postgres, why);
            return;
        }
        pg.Seed(games);
        var warm = TimeSpan.FromSeconds(2);
        // The result is dropped: this pass only warms the server, so that the one-client median is
        // not taken cold.
        pg.Bench(PostgresPeer.TopByLikes, 16, warm);
        // Bench cuts the duration to whole seconds, so a run of 2.5 s lasts 2 s.
        var one = pg.Bench(PostgresPeer.TopByLikes, 1, run);
        var sixteen = pg.Bench(PostgresPeer.TopByLikes, 16, run);
        var points = pg.Bench(PostgresPeer.PointRead(games), 16, run);
        var writeOne = pg.Bench(PostgresPeer.PlayerWrite, 1, run);
        var writeMany = pg.Bench(PostgresPeer.PlayerWrite, Clients, run);
        var counter = pg.Bench(PostgresPeer.Counter, Clients, run);
        // Read before the next counter run raises the same record. The stored count is taken to
        // have started at zero: 50,000 transactions and a count of 49,998 mean 2 lost.
        var lost = counter.Transactions - pg.Played(PostgresPeer.CounterId);
        var clientCounter = pg.Bench(PostgresPeer.CounterClientTransaction, Clients, run);
        // The record is not reset between the two runs, so its count is set against the
        // transactions of both, and a loss in the first shows up here again.
        var clientLost = counter.Transactions + clientCounter.Transactions - pg.Played(PostgresPeer.CounterId);
        Console.WriteLine($"  top 50: 1 client median {one.MedianMs:F2} ms; 16 clients {sixteen.PerSecond:N0}/s; point reads {points.PerSecond:N0}/s");
        Console.WriteLine($"  writes: 1 client {writeOne.PerSecond:N0}/s, {Clients} clients {writeMany.PerSecond:N0}/s; counter {counter.PerSecond:N0}/s, {lost} lost");
        Console.WriteLine($"  counter as a client's transaction (SELECT … FOR UPDATE, then UPDATE): {clientCounter.PerSecond:N0}/s, {clientLost} lost");
        table.Add(FigureTable.TopOne, FigureTable.Postgres, one.MedianMs);
        table.Add(FigureTable.TopSixteen, FigureTable.Postgres, sixteen.PerSecond);
        table.Add(FigureTable.PointRead, FigureTable.Postgres, points.PerSecond);
        table.Add(FigureTable.WriteOne, FigureTable.Postgres, writeOne.PerSecond);
        table.Add(FigureTable.WriteMany, FigureTable.Postgres, writeMany.PerSecond);
        // A null remark keeps the cell to the bare rate; otherwise it reads like "12,000/s (3
        // lost)".
        table.Add(FigureTable.Counter, FigureTable.Postgres, counter.PerSecond, lost == 0 ? null : $"{lost} lost");
        table.Add(FigureTable.CounterLikeForLike, FigureTable.Postgres, clientCounter.PerSecond, clientLost == 0 ? null : $"{clientLost} lost");
    }

    private static void Redis(FigureTable table, int games)
    {
        Console.WriteLine("Redis 7 (redis-benchmark; appendfsync always)");
        using var redis = RedisPeer.TryStart(out var why);
        if (redis is null)
        {
            Console.WriteLine("  " + why);
            table.Note(FigureTable.Redis, why);
            return;
        }
        redis.Seed(games);
        redis.TopByLikes(16, 5_000);
        var one = redis.TopByLikes(1, 3_000);
        var sixteen = redis.TopByLikes(16, 20_000);
        var points = redis.PointRead(games, 16, 300_000);
        var writeOne = redis.Write(1, 10_000);
        var writeMany = redis.Write(Clients, 100_000);
        // Losses are judged by the counter's growth, so its starting value does not matter: from 7
        // to 100,005 is 99,998, hence 2 lost of 100,000. That number must equal the amount passed
        // to Counter.
        var before = redis.CounterValue();
        var counter = redis.Counter(Clients, 100_000);
        var lost = 100_000 - (redis.CounterValue() - before);
        // Read afresh, or the increments of the run before would count as growth of this one.
        before = redis.CounterValue();
        var watched = redis.WatchedCounter(Clients, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        // Losses are reckoned from AllCommits, whereas the refusal rate printed below divides by
        // Commits.
        var watchedLost = watched.AllCommits - (redis.CounterValue() - before);
        Console.WriteLine($"  top 50: 1 client median {one.MedianMs:F2} ms; 16 clients {sixteen.PerSecond:N0}/s; point reads {points.PerSecond:N0}/s");
        Console.WriteLine($"  writes: 1 client {writeOne.PerSecond:N0}/s, {Clients} clients {writeMany.PerSecond:N0}/s; counter {counter.PerSecond:N0}/s, {lost} lost");
        // The floor of 1.0 avoids dividing by zero and makes the division fractional: 5 refusals
        // over 2 commits print 2.5, over none 5.0.
        Console.WriteLine($"  counter as a client's transaction (WATCH, GET, then MULTI, SET, EXEC; again when EXEC is refused): {watched.PerSecond:N0}/s, "
            + $"{watched.Refused / Math.Max(watched.Commits, 1.0):F1} refused per commit, {watchedLost} lost");
        table.Add(FigureTable.TopOne, FigureTable.Redis, one.MedianMs);
        table.Add(FigureTable.TopSixteen, FigureTable.Redis, sixteen.PerSecond);
        table.Add(FigureTable.PointRead, FigureTable.Redis, points.PerSecond);
        table.Add(FigureTable.WriteOne, FigureTable.Redis, writeOne.PerSecond);
        table.Add(FigureTable.WriteMany, FigureTable.Redis, writeMany.PerSecond);
        table.Add(FigureTable.Counter, FigureTable.Redis, counter.PerSecond, lost == 0 ? null : $"{lost} lost");
        table.Add(FigureTable.CounterLikeForLike, FigureTable.Redis, watched.PerSecond, watchedLost == 0 ? null : $"{watchedLost} lost");
    }
}
