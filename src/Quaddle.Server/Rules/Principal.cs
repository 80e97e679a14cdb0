namespace Quaddle.Server.Rules;

public enum PrincipalKind
{
    Device,
    User,
}

/// <summary>Who a request speaks for: a device session (its device id) or a signed-in user (the user's id).</summary>
public sealed record Principal(PrincipalKind Kind, string Id, string DisplayName)
{
    public bool Owns(string playerKey) => Id == playerKey;
}
