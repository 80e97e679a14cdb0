using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>
/// Statements prepared once per connection and kept with it: preparing a statement costs about as much as running
/// it, and reads and writes run the same few thousands of times a second. A command is used by one thread at a time,
/// as its connection is; callers never dispose it (closing the connection finalises it).
/// </summary>
internal static class Prepared
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Commands = [];

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        var commands = Commands.GetOrCreateValue(c);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = c.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var index = command.Parameters.IndexOf(name);
            if (index < 0)
                command.Parameters.AddWithValue(name, value);
            else
                command.Parameters[index].Value = value;
        }
        return command;
    }
}
