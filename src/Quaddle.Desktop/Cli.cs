/*
 * Turns the command line into a DesktopOptions, hands it to the window runner and returns the
 * runner's exit code. BuildRoot declares the options, attaches validators and sets the action,
 * then passes the root to AddSubcommands and AppVersion.Replace; Run builds, parses and invokes
 * it. When a validator adds an error, System.CommandLine reports it and does not run the action,
 * so the action can use the values without checking them again.
 */
using System.CommandLine;

namespace Quaddle.Desktop;

/// <summary>
/// The command line. The root command starts the window; other tools (level solver, replays) join as
/// subcommands through <see cref="AddSubcommands"/>, implemented in their own file of this partial class.
/// </summary>
public static partial class Cli
{
    /// <summary>
    /// A caller can pass its own runWindow to receive the parsed options without opening a window;
    /// null means DesktopRunner.Run.
    /// </summary>
    public static RootCommand BuildRoot(Func<DesktopOptions, int>? runWindow = null)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, session, log and the local server's data." };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (MainMenu, Draft, Create)." };
        var level = new Option<int?>("--level") { Description = "Built-in level number to play (starts the Draft scene)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window after --frames frames and exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 60 };
        var server = new Option<string?>("--server") { Description = "Address of a shared level server." };
        var panel = new Option<string?>("--panel") { Description = "Main-menu panel to open at start (online, find)." };
        // Hidden options parse like the others but are left out of the help text.
        var testScene = new Option<string?>("--test-scene") { Hidden = true };
        var measure = new Option<bool>("--measure") { Hidden = true };
        var size = new Option<string?>("--size") { Hidden = true, Description = "WIDTHxHEIGHT" };
        var adverts = new Option<string>("--adverts") { Description = "House adverts: on, off, or failing (every load fails).", DefaultValueFactory = _ => "on" };
        adverts.AcceptOnlyFromAmong("on", "off", "failing");
        // Takes one value per use, so several need the option repeated: in "--press a b" the b
        // would go to the link argument.
        var press = new Option<string[]>("--press") { Hidden = true, AllowMultipleArgumentsPerToken = false };
        var dumpLayout = new Option<bool>("--dump-layout") { Hidden = true };
        var report = new Option<string?>("--report") { Hidden = true };
        var registerLinks = new Option<bool>("--register-links") { Hidden = true, Description = "Register the quaddle: link scheme for this user (Windows) and exit." };
        var link = new Argument<string?>("link") { Description = "A level link (quaddle://level/ID) to open.", Arity = ArgumentArity.ZeroOrOne };

        level.Validators.Add(r =>
        {
            // A null from IntToken does not match this pattern, so an absent or non-numeric value
            // passes here; 0 is refused and 1 accepted.
            if (IntToken(r) is <= 0)
            {
                r.AddError("--level must be a positive number.");
            }
        });
        frames.Validators.Add(r =>
        {
            // When the option is left out there is no token to read, so the default of 60 passes.
            if (IntToken(r) is < 1)
            {
                r.AddError("--frames must be at least 1.");
            }
        });
        size.Validators.Add(r =>
        {
            // Uses the same ParseSize as the action, so a size accepted here cannot turn into null
            // there.
            if (r.GetValueOrDefault<string?>() is { } s && ParseSize(s) is null)
            {
                r.AddError("--size must look like 1280x720.");
            }
        });
        panel.Validators.Add(r =>
        {
            // The match is case-sensitive: "Online" is refused.
            if (r.GetValueOrDefault<string?>() is { } p && p is not ("online" or "find"))
            {
                r.AddError("--panel must be online or find.");
            }
        });
        server.Validators.Add(r =>
        {
            // The scheme test is needed besides the absolute one, because "localhost:5000" parses
            // as an absolute address whose scheme is "localhost".
            if (r.GetValueOrDefault<string?>() is { } s
                && !(Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            {
                r.AddError("--server must be an http or https address.");
            }
        });

        // The optional link argument takes any stray word, so without this check a mistyped option
        // such as --levl would be swallowed as a link and the window would start.
        link.Validators.Add(r =>
        {
            // an option this game does not have, not a link; any other text is explained on the menu
            if (r.Tokens.Count == 1 && r.Tokens[0].Value.StartsWith('-'))
            {
                r.AddError($"Unrecognized command or argument '{r.Tokens[0].Value}'.");
            }
        });

        var root = new RootCommand("Quaddle: roll the block onto the goal.")
        {
            dataDir, scene, level, screenshot, frames, server, panel, testScene, measure, size, adverts, press, dumpLayout, report, registerLinks,
        };
        root.Arguments.Add(link);
        root.SetAction(parse =>
        {
            // Comes before everything else: the process registers and exits, ignoring any other
            // options given with it.
            if (parse.GetValue(registerLinks))
            {
                return RegisterLinks();
            }

            var options = new DesktopOptions
            {
                DataDir = parse.GetValue(dataDir),
                Scene = parse.GetValue(scene),
                Level = parse.GetValue(level),
                Screenshot = parse.GetValue(screenshot),
                Frames = parse.GetValue(frames),
                Server = parse.GetValue(server),
                Panel = parse.GetValue(panel),
                TestScene = parse.GetValue(testScene),
                Measure = parse.GetValue(measure),
                Size = parse.GetValue(size) is { } s ? ParseSize(s) : null,
                Adverts = parse.GetValue(adverts) ?? "on",
                Press = parse.GetValue(press) ?? [],
                DumpLayout = parse.GetValue(dumpLayout),
                Report = parse.GetValue(report),
                Link = parse.GetValue(link),
            };
            // The runner's return value becomes the exit code of the process.
            return (runWindow ?? DesktopRunner.Run)(options);
        });

        // Runs once the root has its own options, argument and action, so subcommands are added to
        // a root that already works alone.
        AddSubcommands(root);
        AppVersion.Replace(root);
        return root;
    }

    /// <summary>
    /// Returns the exit code: 0 only when registration succeeded, 1 when it failed or the system is
    /// not Windows.
    /// </summary>
    private static int RegisterLinks()
    {
        if (!OperatingSystem.IsWindows())
        {
            Console.Error.WriteLine("quaddle: --register-links is for Windows; elsewhere the installer registers the links");
            return 1;
        }

        // The null logger discards what the registration logs, so the outcome is told by the line
        // printed next and the exit code.
        var ok = Links.WindowsLinkRegistration.EnsureRegistered(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Console.Out.WriteLine(ok ? "quaddle: links registered" : "quaddle: links could not be registered");
        return ok ? 0 : 1;
    }

    public static int Run(string[] args) => BuildRoot().Parse(args).Invoke();

    /// <summary>Other tools add their subcommands here (in a file of their own).</summary>
    static partial void AddSubcommands(RootCommand root);

    /// <summary>The option's number, or null when it is absent or not a number (the parser reports that itself).</summary>
    private static int? IntToken(System.CommandLine.Parsing.OptionResult r) =>
        r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out var n) ? n : null;

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of x, and returns null for anything malformed or out of
    /// range instead of throwing.
    /// </summary>
    internal static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // Each side must be 1 to 8192. "1280x720" gives (1280, 720); "1280" has one part, "1x2x3"
        // has three, and "0x720" fails the range, so all of those give null.
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is > 0 and <= 8192 && h is > 0 and <= 8192
            ? (w, h)
            : null;
    }
}
