namespace Quaddle.Server.Hosting;

/// <summary>The database file cannot be trusted; the message names it and says what the operator can do.</summary>
public sealed class DamagedDatabaseException(string file, string detail)
    : Exception($"{file} is damaged ({detail}): restore it from a backup, or start with --repair to copy every readable record into a new file")
{
    public string File { get; } = file;
}
