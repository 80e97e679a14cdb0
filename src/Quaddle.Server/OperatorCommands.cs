using System.Globalization;
using System.Text.Json.Nodes;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server;

/// <summary>
/// What operators do straight on a data folder's database (also while a server runs on it: SQLite serialises the writes).
/// Listeners of a running server are not told about these changes; they see them on their next read.
/// </summary>
public static class OperatorCommands
{
    public static async Task<int> AddCodeAsync(string dataDir, string code, long value, TextWriter output, TextWriter errors)
    {
        if (KeyRules.Problem(code) is { } problem)
        {
            errors.WriteLine($"bad code: {problem}");
            return 2;
        }
        using var db = OpenExisting(dataDir);
        await db.WriteAsync((c, tx) =>
        {
            TreeStore.WriteRecord(c, tx, AccessRules.CodePromos, code, JsonValue.Create(value));
            return 0;
        }).ConfigureAwait(false);
        output.WriteLine($"code {code} gives {value.ToString(CultureInfo.InvariantCulture)} power");
        return 0;
    }

    public static int ListCodes(string dataDir, TextWriter output)
    {
        using var db = OpenExisting(dataDir);
        var codes = db.Read(c => TreeStore.List(c, AccessRules.CodePromos).ToList());
        foreach (var (code, json) in codes)
            output.WriteLine($"{code}\t{json}");
        return 0;
    }

    public static async Task<int> RemoveGameAsync(string dataDir, string id, TextWriter output, TextWriter errors)
    {
        if (KeyRules.Problem(id) is { } problem)
        {
            errors.WriteLine($"bad level id: {problem}");
            return 2;
        }
        using var db = OpenExisting(dataDir);
        var existed = await db.WriteAsync((c, tx) =>
        {
            var had = TreeStore.ReadRecord(c, AccessRules.Games, id) is not null;
            if (had)
                TreeStore.WriteRecord(c, tx, AccessRules.Games, id, null);
            return had;
        }).ConfigureAwait(false);
        if (!existed)
        {
            errors.WriteLine($"no level {id}");
            return 1;
        }
        output.WriteLine($"level {id} removed");
        return 0;
    }

    private static Database OpenExisting(string dataDir)
    {
        DataFolder.EnsureDirectory(dataDir);
        return Database.Open(dataDir);
    }
}
