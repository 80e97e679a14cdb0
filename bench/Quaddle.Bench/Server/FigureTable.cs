/*
 * Collects the figures of a bench run and prints them as a Markdown table with one line per kind
 * of work. Callers hand in numbers with Add, words with Say and column remarks with Note, then
 * call Print once the figures are in. Display text and raw numbers are kept apart under the same
 * row and column key, because goal verdicts and speed ratios are worked out only in Print, from
 * the raw numbers. Columns may thus be filled in whatever order, while rows print in the order
 * they were first mentioned.
 */
using System.Globalization;

namespace Quaddle.Bench.Server;

/// <summary>The figures of one run side by side: ours, then each peer's with the ratio of our speed to theirs.</summary>
internal sealed class FigureTable
{
    /// <summary>
    /// The column names are both dictionary keys and printed headings, so callers must pass these
    /// constants: a cell stored under another name is never printed.
    /// </summary>
    public const string Ours = "Quaddle";
    public const string Postgres = "PostgreSQL 15";
    public const string Redis = "Redis 7";
    public const string JsonServer = "json-server";

    private static readonly string[] Peers = [Postgres, Redis, JsonServer];

    /// <summary>
    /// One kind of work; <paramref name="LowerIsBetter"/> for times, else a rate. <paramref name="VsPostgres"/>: the
    /// goal is also that our figure be at least this many times PostgreSQL's in the same run.
    /// </summary>
    public sealed record Row(string Work, string Unit, bool LowerIsBetter, string Target, Func<double, bool> Met, double? VsPostgres = null);

    private readonly List<Row> _rows = [];
    private readonly Dictionary<(Row, string), string> _cells = [];
    private readonly Dictionary<(Row, string), double> _values = [];
    private readonly Dictionary<string, string> _notes = [];

    public static readonly Row TopOne = new("top 50 by likes, 1 client, median", "ms", true, "≤ 1 ms", v => v <= 1);
    /// <summary>
    /// This goal hangs on PostgreSQL alone: Met lets every value through, so the factor 1.5
    /// decides.
    /// </summary>
    public static readonly Row TopSixteen = new("top 50 by likes, 16 clients", "/s", false, "≥ 1.5× PostgreSQL's", _ => true, 1.5);
    public static readonly Row TopSixteenP99 = new("top 50 by likes, 16 clients, p99", "ms", true, "≤ 5 ms", v => v <= 5);
    public static readonly Row PointRead = new("one record by id, 16 clients", "/s", false, "≥ 40,000/s and PostgreSQL's", v => v >= 40_000, 1.0);
    public static readonly Row WriteOne = new("durable single-record writes, 1 client", "/s", false, "≥ 1,500/s and 0.7× PostgreSQL's", v => v >= 1_500, 0.7);
    public static readonly Row WriteMany = new("durable single-record writes, 32 clients", "/s", false, "≥ 15,000/s and 0.5× PostgreSQL's", v => v >= 15_000, 0.5);
    public static readonly Row Counter = new("one counter, 32 clients, none lost; peers: one statement on the server (UPDATE; INCR)", "/s", false,
        "≥ 5,000/s and 2.5× PostgreSQL's", v => v >= 5_000, 2.5);
    /// <summary>
    /// A dash as target makes Print skip the verdict, so Met is not consulted for this row.
    /// </summary>
    public static readonly Row CounterLikeForLike = new("one counter, 32 clients, none lost; peers: a client's transaction (SELECT … FOR UPDATE + UPDATE; WATCH + MULTI)",
        "/s", false, "—", _ => true);
    public static readonly Row Listeners = new("one write seen by 1,000 listeners, median", "ms", true, "≤ 30 ms", v => v <= 30);
    public static readonly Row Memory = new("resident, 100,000 games + 2,000 listeners", "MB", true, "≤ 300 MB", v => v <= 300);

    public void Add(Row row, string column, double value, string? remark = null)
    {
        if (!_rows.Contains(row))
            _rows.Add(row);
        // A second call for the same row and column replaces the first.
        _values[(row, column)] = value;
        _cells[(row, column)] = Format(value, row.Unit) + (remark is null ? "" : $" ({remark})");
    }

    /// <summary>A cell that has no number: what happened instead.</summary>
    public void Say(Row row, string column, string text)
    {
        if (!_rows.Contains(row))
            _rows.Add(row);
        // No number is stored, so a cell filled only here gets no ratio and, in our column, no
        // verdict.
        _cells[(row, column)] = text;
    }

    /// <summary>Why a whole column is empty (a peer not installed).</summary>
    public void Note(string column, string note) => _notes[column] = note;

    private static string Format(double value, string unit) => unit switch
    {
        "/s" => value.ToString("N0", CultureInfo.InvariantCulture) + "/s",
        "MB" => value.ToString("N0", CultureInfo.InvariantCulture) + " MB",
        _ => value.ToString(value < 10 ? "F2" : "F1", CultureInfo.InvariantCulture) + " ms",
    };

    public void Print()
    {
        Console.WriteLine();
        Console.WriteLine("| work | " + Ours + " | goal | " + string.Join(" | ", Peers) + " |");
        Console.WriteLine("|---|---|---|" + string.Concat(Peers.Select(_ => "---|")));
        foreach (var row in _rows)
        {
            var ours = _cells.GetValueOrDefault((row, Ours), "—");
            var goal = row.Target == "—" ? "—" : _values.TryGetValue((row, Ours), out var mine) ? row.Target + Judged(row, mine) : row.Target;
            var peers = Peers.Select(p => _cells.TryGetValue((row, p), out var cell) ? cell + Ratio(row, p) : "—");
            Console.WriteLine($"| {row.Work} | {ours} | {goal} | {string.Join(" | ", peers)} |");
        }
        foreach (var (column, note) in _notes)
            Console.WriteLine($"{column}: {note}");
        Console.WriteLine("Ratios are our speed over the peer's (above 1: we are faster).");
    }

    /// <summary>
    /// Our own bound is checked first, then the multiple of PostgreSQL's figure, which presumes a
    /// rate where more is better. For WriteOne, 2,000/s against PostgreSQL's 2,500/s is met (0.7 ×
    /// 2,500 = 1,750); against 3,000/s it is missed (2,100).
    /// </summary>
    private string Judged(Row row, double mine)
    {
        if (!row.Met(mine))
            return " MISSED";
        if (row.VsPostgres is not { } times)
            return " met";
        return _values.TryGetValue((row, Postgres), out var theirs) ? (mine >= times * theirs ? " met" : " MISSED") : " (PostgreSQL not measured)";
    }

    /// <summary>
    /// Times are divided the other way round from rates, so both read alike: 0.5 ms against 2 ms
    /// gives 4.00×, 30,000/s against 2,000/s gives 15×. A missing, zero or negative figure on
    /// either side leaves the cell without a ratio.
    /// </summary>
    private string Ratio(FigureTable.Row row, string peer)
    {
        if (!_values.TryGetValue((row, Ours), out var mine) || !_values.TryGetValue((row, peer), out var theirs) || mine <= 0 || theirs <= 0)
            return "";
        var ratio = row.LowerIsBetter ? theirs / mine : mine / theirs;
        return $"; ours {ratio.ToString(ratio < 10 ? "F2" : "F0", CultureInfo.InvariantCulture)}×";
    }
}
