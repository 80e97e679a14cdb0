/*
 * Times a title search and a walk through the whole ranking on the same seeded levels in three
 * set-ups, and prints them as one Markdown table. Run measures the SQLite server first and then
 * tries to start PostgreSQL; if that works, OursAsync runs again on it and Peer runs plain SQL
 * there, otherwise both rows carry the reason. Both methods load what Seeded yields and return a
 * Figures record. The walk doubles as a check that paging neither skips nor repeats a level.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Quaddle.Server.Tree;

using static Quaddle.Bench.Server.Timings;

namespace Quaddle.Bench.Server;

/// <summary>
/// Searches of 100,000 levels (run with "search"): a word search of the titles (one client over HTTP, median of
/// 300 random words) and paging through all levels by likes, 50 a page, checking that each level comes exactly
/// once; on the server with its SQLite file, on the server with a PostgreSQL store, and PostgreSQL's own query for
/// the same search on a table of the same levels (pgbench for the word search), all in one run on one machine.
/// </summary>
internal static class SearchFigures
{
    private const int Games = 100_000;
    /// <summary>
    /// Three draws a title over 100,000 titles make 300,000 words, or about 150 for each of the
    /// 2,000, more than a page of 50.
    /// </summary>
    private const int Vocabulary = 2_000;
    private const int Samples = 300;

    /// <summary>Word i of the titles' vocabulary: made of syllables, so that the words look like words (each in about 150 levels).</summary>
    private static string Word(int i)
    {
        // The index is written in base 20 with the lowest digit first: 0 is "kakaka", 1 is
        // "lokaka", 1999 is "ququru". The syllables differ and have two letters each, so the words
        // are distinct up to index 7,999.
        string[] syllables = ["ka", "lo", "mi", "ne", "ru", "sa", "ti", "vo", "ze", "pa", "do", "gu", "fe", "ho", "ju", "by", "cy", "wa", "xi", "qu"];
        return syllables[i % 20] + syllables[i / 20 % 20] + syllables[i / 400 % 20];
    }

    /// <summary>The seeded levels: titles of three words, likes with many ties, distinct dates.</summary>
    private static IEnumerable<(string Id, string Json)> Seeded()
    {
        // The fixed seed starts afresh at each enumeration, so the stores get the same titles
        // although each is filled by its own pass.
        var random = new Random(31);
        foreach (var (id, json) in BenchLevels.Seeded(Games))
        {
            var game = JsonNode.Parse(json)!.AsObject();
            // Replaces the title alone; the other fields stay as BenchLevels made them.
            game["title"] = $"{Word(random.Next(Vocabulary))} {Word(random.Next(Vocabulary))} {Word(random.Next(Vocabulary))}";
            yield return (id, game.ToJsonString());
        }
    }

    /// <summary>
    /// Seen counts distinct ids, and EachOnce holds when both the number of levels received and the
    /// number of distinct ids equal Games.
    /// </summary>
    private sealed record Figures(double WordMedianMs, double PagingSeconds, int Pages, int Seen, bool EachOnce);

    public static void Run()
    {
        var rows = new List<(string Store, Figures? Figures, string Note)>();
        Console.WriteLine($"searches of {Games:N0} levels: a word search (1 client, median of {Samples}) and paging through all by likes, 50 a page");
        // Finished before PostgreSQL is started, so no second database server takes part of the
        // machine during it.
        rows.Add(("Quaddle, SQLite", OursAsync(null).GetAwaiter().GetResult(), ""));
        // May be null, which using accepts; otherwise the server lives until the table is printed.
        using var pg = PostgresPeer.TryStart(out var why);
        if (pg is null)
        {
            Console.WriteLine("  PostgreSQL: " + why);
            rows.Add(("Quaddle, PostgreSQL store", null, why));
            rows.Add(("PostgreSQL 15, its own query", null, why));
        }
        else
        {
            // The level server gets a schema of its own through SearchPath, which keeps its tables
            // apart from those Peer creates in the same database.
            pg.Sql("CREATE SCHEMA quaddle");
            rows.Add(("Quaddle, PostgreSQL store", OursAsync(new NpgsqlConnectionStringBuilder(pg.ConnectionString) { SearchPath = "quaddle" }.ConnectionString)
                .GetAwaiter().GetResult(), ""));
            rows.Add(("PostgreSQL 15, its own query", Peer(pg), ""));
        }
        Console.WriteLine();
        Console.WriteLine("| store | word search, median | goal | paging all by likes | each level once |");
        Console.WriteLine("|---|---|---|---|---|");
        // The verdict on the 5 ms goal is given for names starting with "Quaddle"; PostgreSQL's
        // own query is there for comparison. A row without figures prints dashes and its note.
        foreach (var (store, f, note) in rows)
            Console.WriteLine(f is null
                ? $"| {store} | — | ≤ 5 ms | — ({note}) | — |"
                : $"| {store} | {f.WordMedianMs:F2} ms | ≤ 5 ms{(store.StartsWith("Quaddle", StringComparison.Ordinal) ? f.WordMedianMs <= 5 ? " met" : " MISSED" : "")} | {f.PagingSeconds:F2} s, {f.Pages:N0} pages | {(f.EachOnce ? "yes" : "NO")}: {f.Seen:N0} of {Games:N0} |");
    }

    /// <summary>
    /// Measures the level server over HTTP, on SQLite when postgres is null and otherwise on the
    /// store that connection string names.
    /// </summary>
    private static async Task<Figures> OursAsync(string? postgres)
    {
        Console.WriteLine(postgres is null ? "  the server on SQLite" : "  the server on PostgreSQL (seed copied in by the migrate command, indexed at start)");
        var seeding = Stopwatch.StartNew();
        // The levels are written inside a single WriteAsync call with one transaction object, not
        // in a transaction for each.
        await using var server = await BenchServer.StartAsync(db => db.WriteAsync((c, tx) =>
        {
            foreach (var (id, json) in Seeded())
                TreeStore.WriteRecord(c, tx, "games", id, JsonValues.ParseStored(json));
            return 0;
        }), postgres);
        Console.WriteLine($"    seeded and started in {seeding.Elapsed.TotalSeconds:F1} s");
        var token = await server.DeviceTokenAsync();
        using var http = server.NewClient();
        // A fixed seed, so the SQLite and the PostgreSQL run are asked for the same words in the
        // same order.
        var random = new Random(7);
        var found = 0L;
        var words = await SampleAsync(Samples, async () =>
        {
            var levels = await GetAsync(http, token, "q=" + Word(random.Next(Vocabulary)) + "&sort=likes");
            found += levels["levels"]!.AsArray().Count;
        });
        // The divisor counts 30 calls on top of the samples, because found also grows in the calls
        // SampleAsync makes to warm up.
        Console.WriteLine($"    word search: median {Median(words):F2} ms, 99th percentile {Percentile(words, 0.99):F2} ms, {found / (double)(Samples + 30):F0} levels a page");

        // Both a set and a count are needed: if one level were skipped and another sent twice,
        // count would still be 100,000 but the set would hold 99,999.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var count = 0;
        var pages = 0;
        string? next = null;
        var paging = Stopwatch.StartNew();
        do
        {
            // The server's next value is handed back as it came, escaped because it goes into a
            // URL; the first request has none.
            var page = await GetAsync(http, token, "sort=likes&limit=50" + (next is null ? "" : "&after=" + Uri.EscapeDataString(next)));
            foreach (var level in page["levels"]!.AsArray())
            {
                seen.Add(level!["id"]!.GetValue<string>());
                count++;
            }
            // A missing or null "next" marks the last page and ends the loop.
            next = page["next"]?.GetValue<string>();
            pages++;
        }
        while (next is not null);
        paging.Stop();
        Console.WriteLine($"    paging by likes: {pages:N0} pages in {paging.Elapsed.TotalSeconds:F2} s, {count:N0} levels, {seen.Count:N0} distinct");
        return new Figures(Median(words), paging.Elapsed.TotalSeconds, pages, seen.Count, count == Games && seen.Count == Games);
    }

    /// <summary>
    /// The body is read before the status is checked, so that a failure shows the server's own
    /// message. Parsing the answer is part of the time the callers measure.
    /// </summary>
    private static async Task<JsonNode> GetAsync(HttpClient http, string token, string query)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/search/games?" + query);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"search: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>
    /// The same levels as jsonb in a table of PostgreSQL's own with a GIN index on the title's words and a btree on
    /// likes: the word search through pgbench, the paging by keyset from here (one round trip a page, as ours).
    /// </summary>
    private static Figures Peer(PostgresPeer pg)
    {
        Console.WriteLine("  PostgreSQL's own query (pgbench for the word search)");
        // The "C" collation compares ids byte by byte whatever the database's locale, which gives
        // ties in likes a fixed order.
        pg.Sql("CREATE TABLE search_games(id text COLLATE \"C\" PRIMARY KEY, doc jsonb NOT NULL); CREATE TABLE vocab(i int PRIMARY KEY, w text NOT NULL);");
        // COPY's text form separates columns by tabs and treats a backslash as an escape. The
        // backslashes in the JSON are therefore doubled, or \" would arrive as a bare quote and
        // break the document.
        var rows = new StringBuilder();
        foreach (var (id, json) in Seeded())
            rows.Append(id).Append('\t').Append(json.Replace("\\", "\\\\", StringComparison.Ordinal)).Append('\n');
        pg.Sql("COPY search_games(id, doc) FROM STDIN", rows.ToString());
        // Lets the pgbench script turn a random number into a word, as it has no word list itself.
        pg.Sql("COPY vocab(i, w) FROM STDIN", string.Concat(Enumerable.Range(0, Vocabulary).Select(i => $"{i}\t{Word(i)}\n")));
        // The indexes repeat the expressions of the queries below, which PostgreSQL needs in order
        // to use them; change both together. The one on likes and id is read backwards for the
        // descending order. ANALYZE gives the planner its statistics after the bulk load.
        pg.Sql("CREATE INDEX search_games_words ON search_games USING gin (to_tsvector('simple', doc->>'title')); "
            + "CREATE INDEX search_games_likes ON search_games(((doc->'likes')::bigint), id); ANALYZE search_games; ANALYZE vocab;");
        // pgbench's random includes both ends, hence Vocabulary - 1, the last index in vocab.
        var script = $"\\set n random(0, {Vocabulary - 1})\n"
            + "SELECT id, doc FROM search_games WHERE to_tsvector('simple', doc->>'title') @@ plainto_tsquery('simple', (SELECT w FROM vocab WHERE i = :n)) "
            + "ORDER BY (doc->'likes')::bigint DESC, id DESC LIMIT 51;";
        // The result of this first run is dropped: it fills the caches for the measured one.
        pg.Bench(script, 1, TimeSpan.FromSeconds(2));
        var word = pg.Bench(script, 1, TimeSpan.FromSeconds(5));
        Console.WriteLine($"    word search: median {word.MedianMs:F2} ms ({word.PerSecond:N0}/s)");

        using var data = NpgsqlDataSource.Create(pg.ConnectionString);
        using var c = data.OpenConnection();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var count = 0;
        var pages = 0;
        // Likes and id of the last row read form the cursor for the next page; null likes means
        // that no page has been read yet.
        long? likes = null;
        string? last = null;
        var paging = Stopwatch.StartNew();
        while (true)
        {
            // Comparing the pair carries on correctly within ties: after (7, "b") come (7, "a")
            // and then the rows with 6 likes. With likes alone, the rest of a tie would be skipped
            // or repeated.
            using var page = new NpgsqlCommand(likes is null
                ? "SELECT id, doc::text, (doc->'likes')::bigint FROM search_games ORDER BY (doc->'likes')::bigint DESC, id DESC LIMIT 50"
                : "SELECT id, doc::text, (doc->'likes')::bigint FROM search_games WHERE ((doc->'likes')::bigint, id) < ($1, $2) ORDER BY (doc->'likes')::bigint DESC, id DESC LIMIT 50", c);
            if (likes is not null)
            {
                // The parameters have no names, so they must be added in the order of $1 and $2.
                page.Parameters.AddWithValue(likes.Value);
                page.Parameters.AddWithValue(last!);
            }
            using var r = page.ExecuteReader();
            var got = 0;
            while (r.Read())
            {
                last = r.GetString(0);
                // The text is fetched though unused, so that the time includes handing over the
                // record.
                _ = r.GetString(1);
                likes = r.GetInt64(2);
                seen.Add(last);
                got++;
            }
            count += got;
            pages++;
            // A short page ends the walk. As 100,000 rows fill exactly 2,000 pages, a further
            // empty one is read and counted, which makes 2,001.
            if (got < 50)
                break;
        }
        paging.Stop();
        Console.WriteLine($"    paging by likes: {pages:N0} pages in {paging.Elapsed.TotalSeconds:F2} s, {count:N0} levels, {seen.Count:N0} distinct");
        return new Figures(word.MedianMs, paging.Elapsed.TotalSeconds, pages, seen.Count, count == Games && seen.Count == Games);
    }
}
