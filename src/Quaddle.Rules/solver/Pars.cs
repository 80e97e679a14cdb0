using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quaddle.Rules;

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

    /// <summary>The settings key of a level's par: a hash of the level as the level writer writes it.</summary>
    public static string Key(Map level) => KeyPrefix + Hash(level);

    /// <summary>A level's text as the level writer writes it, hashed: what this machine keeps its findings under.</summary>
    public static string Hash(Map level) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(LevelJson.Encode(level))), 0, 16).ToLowerInvariant();

    /// <summary>The par kept for a level (or <see cref="Unwinnable"/>), or null when none is kept yet.</summary>
    public static int? Kept(Map level, IKeptNumbers memory) => memory.TryGet(Key(level), out var par) ? par : null;

    /// <summary>
    /// The par of what is being played: the catalog's for built-in level <paramref name="builtIn"/> played from its
    /// packaged file, else the kept one; null when unknown (or the level cannot be won).
    /// </summary>
    public static int? Of(Map? level, int? builtIn, BuiltInLevels levels, IKeptNumbers memory)
    {
        if (level is null)
        {
            return null;
        }

        if (builtIn is { } n && levels.Get(n) is { Par: > 0 } entry
            && LevelJson.DecodeMap(levels.Text(n)) is { } packaged && LevelJson.Encode(packaged) == LevelJson.Encode(level))
        {
            return entry.Par;
        }

        return Kept(level, memory) is { } p && p >= 0 ? p : null;
    }

    /// <summary>
    /// Makes sure the level's par is known: at once when it is kept, else after a search in the background whose
    /// answer is kept and then handed to <paramref name="then"/> on the host's main thread (null when the search
    /// gave up).
    /// </summary>
    public static void Ensure(Map level, Searches searches, Action<int?>? then = null)
    {
        if (Kept(level, searches.Memory) is { } kept)
        {
            then?.Invoke(kept);
            return;
        }

        var log = searches.Log;
        var g = GridLevel.From(level, out var why);
        if (g is null)
        {
            log.Info("no par: " + why);
            then?.Invoke(null);
            return;
        }

        var key = Key(level);
        if (!searches.Begin(key) && then is null)
        {
            return;
        }

        var limit = searches.Limits.Solver;
        var bytes = searches.Limits.SolverBytes;
        searches.Background(() =>
        {
            int? par;
            try
            {
                var r = new BfsSolver(g, limit, bytes).Solve();
                par = r.Status switch
                {
                    SolveStatus.Solved => r.Moves,
                    SolveStatus.Unsolvable => Unwinnable,
                    _ => TooLarge,
                };
            }
            catch (Exception e)
            {
                log.Error(e, "par search failed");
                par = null;
            }

            // the search is over whether or not its answer is ever taken in (the game may have closed by then)
            searches.End(key);
            searches.Reply(() =>
            {
                if (par is { } p)
                {
                    searches.Memory.Set(key, p);
                    log.Debug(string.Format(CultureInfo.InvariantCulture, "par {0} kept as {1}", p, key));
                }

                then?.Invoke(par);
            });
        });
    }
}
