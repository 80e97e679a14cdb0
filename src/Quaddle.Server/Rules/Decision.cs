namespace Quaddle.Server.Rules;

/// <summary>The outcome of a rule: allowed, or refused with an HTTP status (401/403) and a message.</summary>
public readonly record struct Decision(int Status, string? Error)
{
    public static readonly Decision Allow = new(200, null);
    public bool Allowed => Error is null;
    public static Decision Unauthenticated(string error) => new(401, error);
    public static Decision Forbidden(string error) => new(403, error);
}
