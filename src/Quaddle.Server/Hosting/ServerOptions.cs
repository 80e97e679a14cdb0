using Microsoft.Extensions.Logging;

namespace Quaddle.Server.Hosting;

/// <summary>How to start a level server.</summary>
public sealed record ServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Folder for the database and the signing key; made owner-only when missing.</summary>
    public required string DataDir { get; init; }

    public ServerSettings Settings { get; init; } = new();

    /// <summary>A PostgreSQL connection string: the tree is kept there instead of the data folder (overrides the settings' one).</summary>
    public string? Postgres { get; init; }

    /// <summary>Where the server logs; nothing is logged when unset.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>A cap on the database's pages, so that tests can meet a full disk.</summary>
    internal long? MaxDatabasePages { get; init; }
}
