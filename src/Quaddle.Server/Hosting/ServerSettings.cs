using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quaddle.Server.Hosting;

/// <summary>What an operator may tune; read from the JSON file given with --settings (unknown keys are refused).</summary>
public sealed record ServerSettings
{
    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Text that the probe page carries within its first 80 characters.</summary>
    public string ProbeMarker { get; init; } = "quaddle-level-server";

    /// <summary>Seconds between keep-alive events on an idle event stream.</summary>
    public double KeepAliveSeconds { get; init; } = 30;

    /// <summary>Steady request rate allowed per client address, and the burst above it.</summary>
    public int RequestsPerSecond { get; init; } = 200;
    public int RequestBurst { get; init; } = 400;

    /// <summary>Sign-in requests (passwords, device secrets) allowed per client address per minute.</summary>
    public int AuthRequestsPerMinute { get; init; } = 60;

    public double IdTokenMinutes { get; init; } = 60;
    public double ProviderTokenMinutes { get; init; } = 10;
    public double RefreshTokenDays { get; init; } = 30;

    /// <summary>Highest built-in progress ("ach") a player record may reach: the number of built-in levels + 1.</summary>
    public long MaxProgress { get; init; } = 21;

    /// <summary>Most power one rewarded video may add, and the least time between two such credits per player.</summary>
    public long VideoReward { get; init; } = 3;
    public double VideoSeconds { get; init; } = 8;
    /// <summary>Open connections at most; lowered at start to stay below the process's open-file limit.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Of those, the last ones (at most a tenth), kept for addresses that hold no connection yet.</summary>
    public int ReservedConnections { get; init; } = 1_000;

    /// <summary>Open connections and open event streams per client address; more are refused (the connection closed, a stream 429).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 128;
    public int MaxStreamsPerAddress { get; init; } = 64;

    /// <summary>Time a request's line and headers may take to arrive, from its first byte.</summary>
    public double RequestHeadersSeconds { get; init; } = 5;

    /// <summary>Time a connection may sit between requests (or before its first) before it is closed.</summary>
    public double IdleConnectionSeconds { get; init; } = 10;

    /// <summary>Least rate a request body must arrive at, and an answer be taken at, after a grace time (0: no least rate).</summary>
    public int MinDataBytesPerSecond { get; init; } = 1024;
    public double MinDataGraceSeconds { get; init; } = 5;

    /// <summary>The kernel's send and receive buffers of every connection's socket, so that a client that does not read its answers, or sends faster than they go, parks little there.</summary>
    public int ConnectionSendBufferBytes { get; init; } = 256 * 1024;
    public int ConnectionReceiveBufferBytes { get; init; } = 64 * 1024;

    /// <summary>The kernel's send and receive buffers of an event stream's socket, so that a client that stops reading, or sends junk, parks little there.</summary>
    public int StreamSocketBufferBytes { get; init; } = 32 * 1024;

    /// <summary>What a listener may fall behind by, in events and in bytes, before its stream is closed (the client reads afresh).</summary>
    public int ListenerMaxEvents { get; init; } = 1024;
    public int ListenerMaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Largest record, as JSON bytes after a write: a player's, and a level's.</summary>
    public int MaxPlayerRecordBytes { get; init; } = 64 * 1024;
    public int MaxGameRecordBytes { get; init; } = 64 * 1024;

    /// <summary>How long the integrity check at start may take on a large file (0: no check).</summary>
    public double StartupCheckSeconds { get; init; } = 10;

    /// <summary>Wrong passwords in a row after which an account waits, and for how long.</summary>
    public int AccountFailuresBeforeWait { get; init; } = 10;
    public double AccountWaitMinutes { get; init; } = 15;

    /// <summary>A level's counter rises only with the player's own record gaining the level in the same list, once per player.</summary>
    public bool CountOncePerPlayer { get; init; } = true;

    /// <summary>States the solver may visit (about 21 bytes each) for a level's par while its publish waits; past it the par comes later.</summary>
    public int ParStatesAtPublish { get; init; } = 250_000;

    /// <summary>States the background search may visit for a par publishing did not find.</summary>
    public int ParStatesInBackground { get; init; } = 5_000_000;

    /// <summary>Device sessions (new or renewed) and new accounts one client address may get per hour.</summary>
    public int DeviceSessionsPerHour { get; init; } = 60;
    public int NewAccountsPerHour { get; init; } = 10;

    /// <summary>Base64 of at least 32 bytes; when absent a key is made at first start and kept in the data folder.</summary>
    public string? SigningKey { get; init; }

    /// <summary>A PostgreSQL connection string; when set the tree is kept there, shared by every instance using it.</summary>
    public string? Postgres { get; init; }

    /// <summary>
    /// The address players reach this server at (behind a proxy, the proxy's), which level pages and share texts
    /// name; when unset, the server's own first bound address.
    /// </summary>
    public string? PublicUrl { get; init; }

    /// <summary>Where people without the game can get it; level pages point there when it is set.</summary>
    public string? DownloadUrl { get; init; }

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ServerSettings Load(string file)
    {
        ServerSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(file), FileOptions);
        }
        catch (JsonException e)
        {
            // the path and line are useful; the content may hold the signing key and is not repeated
            throw new InvalidOperationException($"settings file {file}: not valid settings (line {e.LineNumber + 1}, {e.Path})");
        }
        return (settings ?? new ServerSettings()).Validated();
    }

    public ServerSettings Validated()
    {
        if (MaxBodyBytes < 1024)
            throw new InvalidOperationException("maxBodyBytes must be at least 1024");
        if (string.IsNullOrEmpty(ProbeMarker) || ProbeMarker.Length > 60 || ProbeMarker.Any(c => c is '<' or '>' or '&' || char.IsControl(c)))
            throw new InvalidOperationException("probeMarker must be 1 to 60 characters of plain text");
        if (KeepAliveSeconds <= 0 || RequestsPerSecond < 1 || RequestBurst < 1 || AuthRequestsPerMinute < 1)
            throw new InvalidOperationException("keepAliveSeconds and the request rates must be positive");
        if (MaxProgress < 1 || VideoReward < 0 || VideoSeconds < 0)
            throw new InvalidOperationException("maxProgress must be at least 1, videoReward and videoSeconds not negative");
        if (IdTokenMinutes <= 0 || ProviderTokenMinutes <= 0 || RefreshTokenDays <= 0)
            throw new InvalidOperationException("token lifetimes must be positive");
        if (MaxConnections < 16 || MaxConnectionsPerAddress < 1 || MaxStreamsPerAddress < 1)
            throw new InvalidOperationException("maxConnections must be at least 16, the per-address limits at least 1");
        if (ReservedConnections < 0)
            throw new InvalidOperationException("reservedConnections must not be negative");
        // Kestrel looks at its timeouts once a second, and wants a grace time longer than that
        if (RequestHeadersSeconds <= 0 || IdleConnectionSeconds <= 0 || MinDataBytesPerSecond < 0 || MinDataGraceSeconds <= 1)
            throw new InvalidOperationException("requestHeadersSeconds and idleConnectionSeconds must be positive, minDataBytesPerSecond not negative, minDataGraceSeconds over 1");
        if (ConnectionSendBufferBytes < 4096 || ConnectionReceiveBufferBytes < 4096 || StreamSocketBufferBytes < 4096)
            throw new InvalidOperationException("the socket buffer sizes must be at least 4096");
        if (ListenerMaxEvents < 1 || ListenerMaxBytes < 1024)
            throw new InvalidOperationException("listenerMaxEvents must be positive, listenerMaxBytes at least 1024");
        if (MaxPlayerRecordBytes < 1024 || MaxGameRecordBytes < 1024)
            throw new InvalidOperationException("the record size limits must be at least 1024");
        if (StartupCheckSeconds < 0 || AccountFailuresBeforeWait < 1 || AccountWaitMinutes <= 0)
            throw new InvalidOperationException("startupCheckSeconds must not be negative, the account wait settings positive");
        if (ParStatesAtPublish < 1 || ParStatesInBackground < 1 || DeviceSessionsPerHour < 1 || NewAccountsPerHour < 1)
            throw new InvalidOperationException("the par search limits and the hourly session and account limits must be positive");
        if (PublicUrl is not null && Pages.PublicAddress.Parse(PublicUrl) is null)
            throw new InvalidOperationException("publicUrl must be an absolute http or https address without a query or fragment");
        if (DownloadUrl is not null && Pages.PublicAddress.Parse(DownloadUrl) is null)
            throw new InvalidOperationException("downloadUrl must be an absolute http or https address without a query or fragment");
        return this;
    }
}
