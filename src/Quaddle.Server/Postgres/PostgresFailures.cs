using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quaddle.Server.Postgres;

/// <summary>
/// What a request is answered when PostgreSQL fails it: 507 when the database's disk is full, 503 when the database
/// cannot be reached or is shutting down or out of resources (each logged at most once a minute, never the
/// connection string). Other failures (a bug in a statement) are not the store's and stay 500.
/// </summary>
internal sealed class PostgresFailures(ILogger logger, TimeProvider time)
{
    private static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);
    private long _loggedAtTicks = long.MinValue;

    public (int Status, string Message)? Answer(Exception e)
    {
        switch (e)
        {
            case PostgresException { SqlState: "53100" }:
                Log("the database's disk is full: writes fail until there is room", e);
                return (507, "the server's disk is full; try again later");
            case PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                                          || p.SqlState.StartsWith("57P", StringComparison.Ordinal):
                Log("the database refused the work (" + p.SqlState + ")", e);
                return (503, "the level database is unavailable; try again later");
            case PostgresException:
                return null;
            case NpgsqlException or SocketException or TimeoutException:
                Log("the database cannot be reached", e);
                return (503, "the level database is unavailable; try again later");
            default:
                return null;
        }
    }

    private void Log(string what, Exception e)
    {
        var now = time.GetUtcNow().UtcTicks;
        var last = Interlocked.Read(ref _loggedAtTicks);
        if ((last == long.MinValue || now - last >= LogEvery.Ticks) && Interlocked.CompareExchange(ref _loggedAtTicks, now, last) == last)
            logger.LogCritical("PostgreSQL: {What} ({Type})", what, e.GetType().Name);
    }
}
