using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Quaddle.Server.Http;

/// <summary>
/// What a request is answered when the database itself fails: 503 when the file turns out damaged (logged once, with
/// what to do), 507 when the disk is full (logged at most once a minute). Other failures are not the store's.
/// </summary>
internal sealed class StoreFailures(ILogger logger, string file, TimeProvider time)
{
    private static readonly TimeSpan FullLogEvery = TimeSpan.FromMinutes(1);
    private int _damageLogged;
    private long _fullLoggedAtTicks = long.MinValue;

    public (int Status, string Message)? Answer(Exception e)
    {
        if (e is not SqliteException failure)
            return null;
        switch (failure.SqliteErrorCode)
        {
            case 11 or 26:
                if (Interlocked.Exchange(ref _damageLogged, 1) == 0)
                    logger.LogCritical("{File} is damaged ({Detail}): restore it from a backup, or restart with --repair", file, failure.Message.TrimEnd('.'));
                return (503, "the level database is damaged; the operator has been told");
            case 13:
                var now = time.GetUtcNow().UtcTicks;
                var last = Interlocked.Read(ref _fullLoggedAtTicks);
                if ((last == long.MinValue || now - last >= FullLogEvery.Ticks) && Interlocked.CompareExchange(ref _fullLoggedAtTicks, now, last) == last)
                    logger.LogCritical("the disk is full: {File} cannot grow, writes are refused until there is room", file);
                return (507, "the server's disk is full; try again later");
            default:
                return null;
        }
    }
}
