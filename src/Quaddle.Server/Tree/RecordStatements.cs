using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>
/// <see cref="TreeStore"/>'s record read and write as statements prepared once on one connection: the write loop
/// runs them thousands of times a second, and preparing them each time cost as much as running them.
/// Closing the connection finalises them.
/// </summary>
internal sealed class RecordStatements
{
    private readonly SqliteCommand _read, _upsert, _delete;

    public RecordStatements(SqliteConnection connection)
    {
        Connection = connection;
        _read = Command(TreeStore.ReadRecordSql, json: false);
        _upsert = Command(TreeStore.UpsertRecordSql, json: true);
        _delete = Command(TreeStore.DeleteRecordSql, json: false);
    }

    public SqliteConnection Connection { get; }

    private SqliteCommand Command(string sql, bool json)
    {
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$c", SqliteType.Text);
        command.Parameters.Add("$k", SqliteType.Text);
        if (json)
            command.Parameters.Add("$j", SqliteType.Text);
        return command;
    }

    public JsonNode? Read(SqliteTransaction tx, string collection, string key)
    {
        Bind(_read, tx, collection, key);
        return _read.ExecuteScalar() is string json ? JsonValues.ParseStored(json) : null;
    }

    /// <summary>Stores a record, or removes it when <paramref name="value"/> is null.</summary>
    public void Write(SqliteTransaction tx, string collection, string key, JsonNode? value)
    {
        var command = value is null ? _delete : _upsert;
        Bind(command, tx, collection, key);
        if (value is not null)
            command.Parameters[2].Value = JsonValues.Text(value);
        command.ExecuteNonQuery();
    }

    private static void Bind(SqliteCommand command, SqliteTransaction tx, string collection, string key)
    {
        command.Transaction = tx;
        command.Parameters[0].Value = collection;
        command.Parameters[1].Value = key;
    }
}
