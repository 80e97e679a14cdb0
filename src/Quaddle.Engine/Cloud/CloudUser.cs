namespace Quaddle.Engine.Cloud;

/// <summary>The signed-in user as the auth service reports it.</summary>
public sealed record CloudUser(string UserId, string DisplayName);

/// <summary>What the client keeps across runs (owner-only file): the user and the refresh token that brings them back.</summary>
internal sealed record StoredSession(string UserId, string DisplayName, string RefreshToken);
