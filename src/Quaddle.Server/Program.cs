/*
 * Turns the command line into either a running level server or one operator command on the store,
 * and ends with a status the shell can test. Main builds the options and commands and lets the
 * parser pick the action: RunAsync with no subcommand, otherwise OnStore wrapping an
 * OperatorCommands call. Both paths settle the store the same way, through Postgres, where null
 * means the SQLite database of the data folder. Settings must load before that choice, since they
 * are its last source. Status 2 marks a bad setting or store choice, 3 a store that is damaged or
 * a server that cannot start.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quaddle.Server.Hosting;

namespace Quaddle.Server;

/// <summary>
/// quaddle-server [--urls URL...] [--data-dir DIR] [--settings FILE] [--store postgres CONNECTION]   run the server
/// quaddle-server codes add CODE VALUE | codes list | games remove ID   operator commands on the store
/// quaddle-server migrate --data-dir DIR --store postgres CONNECTION    copy a data folder into PostgreSQL
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Recursive lets the option follow a subcommand too, as in "migrate --data-dir DIR"; the
        // default folder is worked out only when the option is absent.
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "folder holding the database and signing key",
            Recursive = true,
            DefaultValueFactory = _ => DataFolder.Default(),
        };
        // Not recursive, so only the server run accepts it, as with --repair; one --urls may be
        // followed by several addresses.
        var urls = new Option<string[]>("--urls")
        {
            Description = "addresses to listen on (port 0: any free port)",
            DefaultValueFactory = _ => ["http://127.0.0.1:8080"],
            AllowMultipleArgumentsPerToken = true,
        };
        var settingsFile = new Option<FileInfo?>("--settings") { Description = "JSON settings file", Recursive = true };
        // One or two values may follow, so "--store sqlite" arrives as one element and "--store
        // postgres CONNECTION" as two; which pairs make sense is judged later, in Postgres.
        var store = new Option<string[]>("--store")
        {
            Description = "where the tree is kept: sqlite (the data folder, default) or postgres CONNECTION (also QUADDLE_POSTGRES, or the settings' postgres)",
            Recursive = true,
            Arity = new ArgumentArity(1, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        var repair = new Option<bool>("--repair") { Description = "first copy every readable record of a damaged database into a new file" };

        var root = new RootCommand("Quaddle level server") { dataDir, urls, settingsFile, repair, store };
        root.SetAction((result, cancel) => RunAsync(result.GetValue(urls)!, result.GetValue(dataDir)!, result.GetValue(settingsFile), result.GetValue(repair),
            result.GetValue(store), cancel));

        var code = new Argument<string>("CODE") { Description = "the code exactly as players type it" };
        var value = new Argument<long>("VALUE") { Description = "the power it gives" };
        var add = new Command("add", "add or change a promotional code") { code, value };
        add.SetAction((result, _) => OnStore(result, (dir, pg) => OperatorCommands.AddCodeAsync(dir, result.GetValue(code)!, result.GetValue(value), Console.Out, Console.Error, pg)));
        var list = new Command("list", "list the promotional codes");
        list.SetAction((result, _) => OnStore(result, (dir, pg) => OperatorCommands.ListCodesAsync(dir, Console.Out, pg)));
        root.Add(new Command("codes", "promotional codes") { add, list });

        var id = new Argument<string>("ID") { Description = "the level's id" };
        var remove = new Command("remove", "take a published level down") { id };
        remove.SetAction((result, _) => OnStore(result, (dir, pg) => OperatorCommands.RemoveGameAsync(dir, result.GetValue(id)!, Console.Out, Console.Error, pg)));
        root.Add(new Command("games", "published levels") { remove });

        var migrate = new Command("migrate", "copy the data folder's SQLite database into an empty PostgreSQL store (given by --store postgres, QUADDLE_POSTGRES or the settings)");
        migrate.SetAction((result, _) => OnStore(result, (dir, pg) =>
        {
            // Null also comes from an explicit "--store sqlite", so migrating without a PostgreSQL
            // target ends with 2 before the data folder is touched.
            if (pg is null)
            {
                Console.Error.WriteLine("migrate needs a PostgreSQL store: --store postgres CONNECTION");
                return Task.FromResult(2);
            }
            return OperatorCommands.MigrateAsync(dir, pg, Console.Out, Console.Error);
        }));
        root.Add(migrate);

        // Shared frame of the operator commands: resolves the settings and the store, then hands
        // run the full data path and the connection string, null for SQLite. The run callback is
        // not called when the settings or the store option are refused.
        Task<int> OnStore(ParseResult result, Func<string, string?, Task<int>> run)
        {
            string? postgres;
            try
            {
                var settings = result.GetValue(settingsFile) is { } file ? ServerSettings.Load(file.FullName) : new ServerSettings();
                // Stays inside the try because a malformed --store throws
                // InvalidOperationException, which must end as one line and status 2 like an
                // unreadable settings file.
                postgres = Postgres(result.GetValue(store), settings);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return Task.FromResult(2);
            }
            return Refusing(run(Path.GetFullPath(result.GetValue(dataDir)!), postgres));
        }

        // a damaged or emptied store is one line, as at a server's start
        static async Task<int> Refusing(Task<int> command)
        {
            try
            {
                return await command.ConfigureAwait(false);
            }
            catch (DamagedDatabaseException e)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }

        // Invoke blocks until the chosen action's task ends and returns its number, which becomes
        // the process's exit status.
        return root.Parse(args).Invoke();
    }

    /// <summary>The PostgreSQL connection string: --store first, then QUADDLE_POSTGRES, then the settings file; null for SQLite.</summary>
    internal static string? Postgres(string[]? store, ServerSettings settings) =>
        Postgres(store, settings, Environment.GetEnvironmentVariable("QUADDLE_POSTGRES"));

    /// <summary>
    /// Takes the environment's value as a parameter, so the order of precedence can be exercised
    /// without changing the process's environment. A malformed option throws
    /// InvalidOperationException, which both callers turn into status 2.
    /// </summary>
    internal static string? Postgres(string[]? store, ServerSettings settings, string? fromEnvironment)
    {
        switch (store)
        {
            // An explicit sqlite wins over a connection string in the environment or the settings,
            // which are not looked at here.
            case ["sqlite"]:
                return null;
            case ["postgres", var connection] when connection.Length > 0:
                // Warns only, and only for --store; the connection string is still returned and
                // used.
                if (HasPassword(connection))
                    Console.Error.WriteLine("warning: a password on the command line can be read by other users of this machine; "
                        + "give it in QUADDLE_POSTGRES, the settings file or a PostgreSQL password file instead");
                return connection;
            case null or []:
                // An empty variable counts as unset and an empty setting as none. With no --store,
                // an empty QUADDLE_POSTGRES and "Host=a" in the settings, the result is "Host=a";
                // with both empty it is null.
                return !string.IsNullOrEmpty(fromEnvironment) ? fromEnvironment : settings.Postgres is { Length: > 0 } p ? p : null;
            // Catches what the patterns above leave over: an unknown name, "postgres" with no or
            // an empty connection string, and "sqlite" followed by a second value.
            default:
                throw new InvalidOperationException("--store takes sqlite, or postgres and a connection string (\"Host=...;Database=...;Username=...\")");
        }
    }

    private static bool HasPassword(string connection)
    {
        try
        {
            // The builder parses the string by keyword, so a password is found however the pairs
            // are ordered or spaced; it throws ArgumentException on text it cannot parse.
            return !string.IsNullOrEmpty(new Npgsql.NpgsqlConnectionStringBuilder(connection).Password);
        }
        catch (ArgumentException)
        {
            return false; // refused with its own message when the store opens
        }
    }

    /// <summary>One line: what was saved, what is known to be lost, and where the damaged file is.</summary>
    internal static string RepairReport(string file, StoreRepair.Outcome repaired)
    {
        var lost = repaired.Lost.Count == 0
            ? "no record the index still names is missing"
            : "lost, as the index still names them: " + string.Join(", ", repaired.Lost.Select(l => $"{l.Value} {l.Key}"));
        // Adds nothing when no page is missing; with 2 missing the line gains "; 2 pages were
        // missing from the end of the file".
        var missing = repaired.MissingPages > 0 ? $"; {repaired.MissingPages} pages were missing from the end of the file" : "";
        return $"repaired {file}: {repaired.Records} records and {repaired.OtherRows} sign-in rows copied, {repaired.Unreadable} unreadable left out; "
            + $"{lost}{missing}; the damaged file is kept as {repaired.KeptAs}";
    }

    /// <summary>
    /// Runs the server until a signal or the token stops it. The order matters: settings and store
    /// first, then the optional repair, then the start, so that nothing on disk is repaired for a
    /// configuration that is refused.
    /// </summary>
    private static async Task<int> RunAsync(string[] urls, string dataDir, FileInfo? settingsFile, bool repair, string[]? store, CancellationToken cancel)
    {
        dataDir = Path.GetFullPath(dataDir);
        ServerSettings settings;
        string? postgres;
        try
        {
            settings = settingsFile is null ? new ServerSettings() : ServerSettings.Load(settingsFile.FullName);
            postgres = Postgres(store, settings);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Tests the resolved store, so --repair is refused as well when PostgreSQL was chosen by
        // QUADDLE_POSTGRES or the settings file rather than by --store.
        if (repair && postgres is not null)
        {
            Console.Error.WriteLine("--repair works on the SQLite file of a data folder, not on PostgreSQL");
            return 2;
        }
        // A successful repair falls through to the normal start on the same data folder; a failed
        // one returns 3 and no server is started.
        if (repair)
        {
            try
            {
                var repaired = StoreRepair.Run(dataDir);
                Console.WriteLine(RepairReport(Path.Combine(dataDir, Tree.Database.FileName), repaired));
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }
        // Completed by whichever comes first of SIGTERM, SIGINT and the token. TrySetResult is
        // used because a second one may follow, and SetResult would then throw.
        var stop = new TaskCompletionSource();
        // Cancel = true suppresses the default ending of the process, which would skip the
        // server's disposal. As the handlers exist before the start, a signal during startup is
        // remembered and the wait below returns at once.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var cancelled = cancel.Register(() => stop.TrySetResult());
        RunningLevelServer server;
        try
        {
            server = await LevelServer.StartAsync(new ServerOptions
            {
                Urls = urls,
                DataDir = dataDir,
                Settings = settings,
                Postgres = postgres ?? "",
                ConfigureLogging = logging => logging
                    .AddSimpleConsole(o => o.SingleLine = true)
                    .SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Microsoft", LogLevel.Warning),
            }, cancel).ConfigureAwait(false);
        }
        catch (DamagedDatabaseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Exception e) when (postgres is not null && e is Npgsql.NpgsqlException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // the reason, never the connection string (it may hold a password)
            Console.Error.WriteLine("cannot start on PostgreSQL: " + e.Message);
            // The filter applies only when PostgreSQL was chosen; with SQLite the same exception
            // types leave this method unhandled.
            return 3;
        }
        // Disposal happens on return, after "Stopping" is printed. Declared last, it is disposed
        // first, so the signal handlers still hold while the server shuts down.
        await using var running = server;
        // Printed from the running server and not from urls, where port 0 only asks for any free
        // port.
        foreach (var address in server.Addresses)
            Console.WriteLine($"Listening on {address}");
        Console.Out.Flush();
        await stop.Task.ConfigureAwait(false);
        Console.WriteLine("Stopping");
        return 0;
    }
}
