using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quaddle.Server.Hosting;

namespace Quaddle.Server;

/// <summary>
/// quaddle-server [--urls URL...] [--data-dir DIR] [--settings FILE]     run the server
/// quaddle-server codes add CODE VALUE | codes list | games remove ID   operator commands on the data folder
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "folder holding the database and signing key",
            Recursive = true,
            DefaultValueFactory = _ => DataFolder.Default(),
        };
        var urls = new Option<string[]>("--urls")
        {
            Description = "addresses to listen on (port 0: any free port)",
            DefaultValueFactory = _ => ["http://127.0.0.1:8080"],
            AllowMultipleArgumentsPerToken = true,
        };
        var settingsFile = new Option<FileInfo?>("--settings") { Description = "JSON settings file" };
        var repair = new Option<bool>("--repair") { Description = "first copy every readable record of a damaged database into a new file" };

        var root = new RootCommand("Quaddle level server") { dataDir, urls, settingsFile, repair };
        root.SetAction((result, cancel) => RunAsync(result.GetValue(urls)!, result.GetValue(dataDir)!, result.GetValue(settingsFile), result.GetValue(repair), cancel));

        var code = new Argument<string>("CODE") { Description = "the code exactly as players type it" };
        var value = new Argument<long>("VALUE") { Description = "the power it gives" };
        var add = new Command("add", "add or change a promotional code") { code, value };
        add.SetAction((result, _) => OperatorCommands.AddCodeAsync(result.GetValue(dataDir)!, result.GetValue(code)!, result.GetValue(value), Console.Out, Console.Error));
        var list = new Command("list", "list the promotional codes");
        list.SetAction(result => OperatorCommands.ListCodes(result.GetValue(dataDir)!, Console.Out));
        root.Add(new Command("codes", "promotional codes") { add, list });

        var id = new Argument<string>("ID") { Description = "the level's id" };
        var remove = new Command("remove", "take a published level down") { id };
        remove.SetAction((result, _) => OperatorCommands.RemoveGameAsync(result.GetValue(dataDir)!, result.GetValue(id)!, Console.Out, Console.Error));
        root.Add(new Command("games", "published levels") { remove });

        return root.Parse(args).Invoke();
    }

    private static async Task<int> RunAsync(string[] urls, string dataDir, FileInfo? settingsFile, bool repair, CancellationToken cancel)
    {
        dataDir = Path.GetFullPath(dataDir);
        ServerSettings settings;
        try
        {
            settings = settingsFile is null ? new ServerSettings() : ServerSettings.Load(settingsFile.FullName);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (repair)
        {
            try
            {
                var repaired = StoreRepair.Run(dataDir);
                Console.WriteLine($"repaired {Path.Combine(dataDir, Tree.Database.FileName)}: {repaired.Records} records and {repaired.OtherRows} sign-in rows copied, "
                    + $"{repaired.Unreadable} unreadable left out; the damaged file is kept as {repaired.KeptAs}");
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }
        var stop = new TaskCompletionSource();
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
        await using var running = server;
        foreach (var address in server.Addresses)
            Console.WriteLine($"Listening on {address}");
        Console.Out.Flush();
        await stop.Task.ConfigureAwait(false);
        Console.WriteLine("Stopping");
        return 0;
    }
}
