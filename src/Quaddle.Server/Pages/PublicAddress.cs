using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quaddle.Server.Pages;

/// <summary>
/// The address players reach the server at: the publicUrl setting, else the server's own first bound address
/// (known only once it listens, so it is taken at the first request that needs it). Always ends in "/", so that
/// pages and pictures are named relative to it and a server behind a proxy under a path prefix still links right.
/// </summary>
internal sealed class PublicAddress(string? configured, IServer server)
{
    private readonly Uri? _configured = configured is null ? null : Parse(configured);
    private Uri? _bound;

    public Uri Base => _configured ?? (_bound ??= Bound());

    /// <summary>The page of a level, as share texts and card tags name it.</summary>
    public Uri LevelPage(string id) => new(Base, "l/" + Uri.EscapeDataString(id));

    public Uri LevelPicture(string id) => new(Base, "l/" + Uri.EscapeDataString(id) + ".png");

    /// <summary>An absolute http or https address without query or fragment, with a trailing "/"; null for anything else.</summary>
    public static Uri? Parse(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 || text.Any(char.IsWhiteSpace))
            return null;
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
    }

    private Uri Bound()
    {
        var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server bound no address");
        return Parse(first) ?? throw new InvalidOperationException("the bound address is not an http address");
    }
}
