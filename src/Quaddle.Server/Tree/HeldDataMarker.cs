using Microsoft.Data.Sqlite;
using Quaddle.Server.Hosting;

namespace Quaddle.Server.Tree;

/// <summary>
/// A file beside a store that says the store has held records. A store that has held records never becomes empty
/// by itself, so one that is found empty or missing while the marker is there was emptied (a file cut to nothing,
/// deleted, a database dropped) and is refused rather than served as a new one. Deleting the marker is how an
/// operator starts over on purpose.
/// </summary>
internal static class HeldDataMarker
{
    public const string Suffix = ".held-data";

    /// <summary>The sign-in tables: a store whose only data are sign-ins has held data too.</summary>
    private static readonly string[] Tables = ["records", "devices", "accounts"];

    /// <summary>The marker of the SQLite file <paramref name="storeFile"/>, beside it.</summary>
    public static string For(string storeFile) => storeFile + Suffix;

    /// <summary>Refuses a missing or empty file whose marker is there, before anything makes or touches it.</summary>
    public static void RefuseIfEmptied(string storeFile)
    {
        var marker = For(storeFile);
        if (!File.Exists(marker))
            return;
        if (!File.Exists(storeFile))
            throw DamagedDatabaseException.Emptied(storeFile, marker, "missing");
        if (new FileInfo(storeFile).Length == 0)
            throw DamagedDatabaseException.Emptied(storeFile, marker, "empty (0 bytes)");
    }

    /// <summary>True when any table of the tree or the sign-ins holds a row (tables not made yet hold none).</summary>
    public static bool HoldsData(SqliteConnection connection)
    {
        foreach (var table in Tables)
        {
            using var exists = connection.CreateCommand();
            exists.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = $t";
            exists.Parameters.AddWithValue("$t", table);
            if ((long)exists.ExecuteScalar()! == 0)
                continue;
            using var any = connection.CreateCommand();
            any.CommandText = $"SELECT EXISTS(SELECT 1 FROM {table})";
            if ((long)any.ExecuteScalar()! != 0)
                return true;
        }
        return false;
    }

    /// <summary>Writes the marker unless it is there; false when it could not be written (a full disk: try again later).</summary>
    public static bool Mark(string marker, string storeName)
    {
        if (File.Exists(marker))
            return true;
        try
        {
            DataFolder.WriteOwnerOnly(marker, System.Text.Encoding.UTF8.GetBytes(
                $"{storeName} has held records. While this file is here the server will not start on an empty or missing store;\n"
                + "delete this file to start over with an empty one.\n"));
            return true;
        }
        catch (IOException) when (File.Exists(marker))
        {
            return true; // another process wrote it first
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
