using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Quaddle.Solver;

/// <summary>
/// The fewest moves of a level. Built-in levels have theirs in the catalog. Any other level is solved off the
/// main thread the first time it is opened and its par kept in this machine's settings under a key made from the
/// level's text, so the level record keeps its format and a level opened again needs no search.
/// </summary>
public static class Pars
{
    public const string KeyPrefix = "par.";

    /// <summary>Kept for a level the solver found no way through.</summary>
    public const int Unwinnable = -1;

    /// <summary>Kept for a level whose search passed the solver's state limit, so it is not searched at every open.</summary>
    public const int TooLarge = -2;

    private static readonly HashSet<string> Searching = new();

    /// <summary>The settings key of a level's par: a hash of the level as the level writer writes it.</summary>
    public static string Key(Map level) => KeyPrefix + Hash(level);

    /// <summary>A level's text as the level writer writes it, hashed: what this machine keeps its findings under.</summary>
    public static string Hash(Map level) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(LevelJson.Encode(level))), 0, 16).ToLowerInvariant();

    /// <summary>The par kept for a level (or <see cref="Unwinnable"/>), or null when none is kept yet.</summary>
    public static int? Kept(GameRun run, Map level)
    {
        var key = Key(level);
        return run.Settings.HasKey(key) ? run.Settings.GetInt(key) : null;
    }

    /// <summary>
    /// The par of what is being played: the catalog's for a built-in level played from its packaged file, else the
    /// kept one; null when unknown (or the level cannot be won).
    /// </summary>
    public static int? Of(GameRun run, PlayContext context, Map? level)
    {
        if (level is null)
        {
            return null;
        }

        if (context.IsBuiltIn && run.Level(context.Level) is { Par: > 0 } entry
            && LevelJson.DecodeMap(run.getJsonMap(context.Level)) is { } packaged && LevelJson.Encode(packaged) == LevelJson.Encode(level))
        {
            return entry.Par;
        }

        return Kept(run, level) is { } p && p >= 0 ? p : null;
    }

    /// <summary>
    /// Makes sure the level's par is known: at once when it is kept, else after a search off the main thread whose
    /// answer is kept and then handed to <paramref name="then"/> on the main thread (null when the search gave up).
    /// </summary>
    public static void Ensure(GameRun run, Map level, Action<int?>? then = null)
    {
        if (Kept(run, level) is { } kept)
        {
            then?.Invoke(kept);
            return;
        }

        var g = GridLevel.From(level, out var why);
        if (g is null)
        {
            run.Log.LogInformation("no par: {Reason}", why);
            then?.Invoke(null);
            return;
        }

        var key = Key(level);
        var settings = run.Settings;
        var log = run.Log;
        var reply = SolverWork.MainThread(run);
        lock (Searching)
        {
            if (!Searching.Add(key) && then is null)
            {
                return;
            }
        }

        SolverWork.Background(() =>
        {
            int? par;
            try
            {
                var r = BfsSolver.Solve(g);
                par = r.Status switch
                {
                    SolveStatus.Solved => r.Moves,
                    SolveStatus.Unsolvable => Unwinnable,
                    _ => TooLarge,
                };
            }
            catch (Exception e)
            {
                log.LogError(e, "par search failed");
                par = null;
            }

            // the search is over whether or not its answer is ever taken in (the game may have closed by then)
            lock (Searching)
            {
                Searching.Remove(key);
            }

            reply(() =>
            {
                if (par is { } p)
                {
                    settings.SetInt(key, p);
                    log.LogDebug("par {Par} kept as {Key}", p.ToString(CultureInfo.InvariantCulture), key);
                }

                then?.Invoke(par);
            });
        });
    }
}
