using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Quaddle.Server.Postgres;

/// <summary>
/// Sends the notifications of committed writes, many in one transaction. PostgreSQL lets only one notifying
/// transaction commit at a time, and a write's commit waits for its flush to disk: notifying inside the writes
/// would allow one durable write per flush in the whole database. So writes commit on their own (many share a
/// flush) and their notices follow, without waiting for a flush of their own. Notices may so arrive out of commit
/// order across a batch's boundary; listeners go by each record's version and never step back. A notice lost with
/// its instance (killed between the commit and the notice) is made up for by the listeners' periodic check.
/// </summary>
internal sealed class PostgresNotifier : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly NpgsqlDataSource _data;
    private readonly string _channel;
    private readonly ILogger _log;
    private readonly Channel<string> _pending = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public PostgresNotifier(NpgsqlDataSource data, string channel, ILogger log)
    {
        _data = data;
        _channel = channel;
        _log = log;
        _loop = Task.Run(SendLoopAsync);
    }

    public void Send(string payload) => _pending.Writer.TryWrite(payload);

    private async Task SendLoopAsync()
    {
        var batch = new List<string>(MaxBatch);
        while (await _pending.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var payload))
                batch.Add(payload);
            try
            {
                await using var c = await _data.OpenConnectionAsync().ConfigureAwait(false);
                await using var send = new NpgsqlBatch(c)
                {
                    BatchCommands =
                    {
                        // the notices carry no data of their own: their commit need not wait for the disk
                        new NpgsqlBatchCommand("SET LOCAL synchronous_commit = off"),
                        new NpgsqlBatchCommand("SELECT pg_notify($1, p) FROM unnest($2::text[]) WITH ORDINALITY AS n(p, i) ORDER BY i")
                        {
                            Parameters =
                            {
                                new NpgsqlParameter { Value = _channel, NpgsqlDbType = NpgsqlDbType.Text },
                                new NpgsqlParameter { Value = batch.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                            },
                        },
                    },
                };
                await send.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                _log.LogWarning("{Count} change notices could not be sent ({Type}); listeners catch up at their next check", batch.Count, e.GetType().Name);
            }
        }
    }

    /// <summary>Sends what is still waiting, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _pending.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}
