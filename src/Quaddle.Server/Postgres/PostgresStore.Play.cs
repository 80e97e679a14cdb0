/*
 * Runs a caller's synchronous work on several records as one PostgreSQL transaction and announces
 * the changes only after the commit. The work reads through PostgresRecords, which locks each row
 * and remembers its version; what it wrote is then stored row by row, on condition of that
 * version. A failed condition, a deadlock or a serialization failure rolls everything back and
 * runs the work again, so the work must tolerate being run more than once.
 */
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;
using Quaddle.Server.Play;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Postgres;

public sealed partial class PostgresStore
{
    /// <summary>
    /// The records the work reads are locked (FOR UPDATE) until the commit, so two transactions on one record, from
    /// any instances, run one after the other. Each written record is stored only at the version read; a record that
    /// appeared meanwhile, or a deadlock, runs the whole work again.
    /// </summary>
    public async Task<T> TransactAsync<T>(Func<RecordTransaction, T> work)
    {
        await using var c = await _data.OpenConnectionAsync().ConfigureAwait(false);
        while (true)
        {
            await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            try
            {
                var records = new PostgresRecords(c, tx);
                var result = work(records);
                var notices = new List<string>();
                var stored = true;
                foreach (var ((collection, key), value) in records.Written)
                {
                    var version = records.VersionOf(collection, key);
                    var json = value is null ? null : JsonValues.Text(value);
                    await using var store = StoreCommand(c, collection, key, version, json, value);
                    store.Transaction = tx;
                    // FOR UPDATE cannot lock a row that does not exist. If another transaction has
                    // inserted it since, the insert made for version 0 does nothing and reports 0
                    // rows, not an error.
                    if (await store.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
                    {
                        stored = false;
                        break;
                    }
                    // The notice carries the version the store has just set: a record read at 4 is
                    // announced as 5, a new one as 1.
                    if (collection is AccessRules.Players or AccessRules.Games)
                        notices.Add(PostgresChangeFeed.Payload(version + 1, collection, key, json ?? "null"));
                }
                if (!stored)
                {
                    await tx.RollbackAsync().ConfigureAwait(false);
                    continue;
                }
                await tx.CommitAsync().ConfigureAwait(false);
                foreach (var notice in notices)
                    _notifier.Send(notice);
                return result;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Other exceptions, the work's own included, leave the method, and disposing the
                // uncommitted transaction rolls it back.
                await tx.RollbackAsync().ConfigureAwait(false);
            }
        }
    }

    private sealed class PostgresRecords(NpgsqlConnection c, NpgsqlTransaction tx) : RecordTransaction
    {
        private readonly Dictionary<(string, string), long> _versions = [];

        protected override JsonNode? ReadStored(string collection, string key)
        {
            using var read = new NpgsqlCommand("SELECT json, version FROM records WHERE collection = $1 AND key = $2 FOR UPDATE", c, tx);
            read.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
            read.Parameters.Add(new NpgsqlParameter { Value = key, NpgsqlDbType = NpgsqlDbType.Text });
            // Disposed on return, because the connection must be free of an open reader before its
            // next command.
            using var r = read.ExecuteReader();
            if (!r.Read())
            {
                // 0 means no row at all, so the store inserts. A removed record still has a row
                // and keeps its version, so it is updated.
                _versions[(collection, key)] = 0;
                return null;
            }
            _versions[(collection, key)] = r.GetInt64(1);
            return r.IsDBNull(0) ? null : JsonValues.ParseStored(r.GetString(0));
        }

        /// <summary>The version the record had when read (reading it now, locked, when it was written unread).</summary>
        public long VersionOf(string collection, string key)
        {
            if (!_versions.ContainsKey((collection, key)))
                ReadStored(collection, key);
            return _versions[(collection, key)];
        }
    }
}
