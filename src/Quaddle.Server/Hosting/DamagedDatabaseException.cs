namespace Quaddle.Server.Hosting;

/// <summary>The store cannot be trusted; the message names it and says what the operator can do.</summary>
public sealed class DamagedDatabaseException : Exception
{
    public DamagedDatabaseException(string file, string detail)
        : this(file, $"damaged ({detail})", "restore it from a backup, or start with --repair to copy every readable record into a new file")
    {
    }

    private DamagedDatabaseException(string file, string state, string whatToDo)
        : base($"{file} is {state}: {whatToDo}")
    {
        File = file;
    }

    public string File { get; }

    /// <summary>A store found empty or missing although its marker says it has held records.</summary>
    public static DamagedDatabaseException Emptied(string store, string marker, string how) =>
        new(store, $"{how}, but it has held records ({marker} says so)", $"restore it from a backup, or delete {marker} to start over with an empty store");
}
