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

    /// <summary>Base64 of at least 32 bytes; when absent a key is made at first start and kept in the data folder.</summary>
    public string? SigningKey { get; init; }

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
        return this;
    }
}
