using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>Who may read and write what. Checked on every request, before anything is read or changed.</summary>
public static class AccessRules
{
    public const string Players = "players";
    public const string Games = "games";
    public const string CodePromos = "codePromos";

    /// <summary>The answer to any other change of a published level.</summary>
    public static readonly Decision CounterRefusal =
        Decision.Forbidden($"a published level changes only by one of likes, dislikes, played or won going up by 1, to at most {NumberBounds.CeilingText}");

    public static Decision CanRead(Principal? who, DbPath path)
    {
        if (who is null)
            return Decision.Unauthenticated("sign in first: a device session or a user token is required");
        switch (path.Collection)
        {
            case null:
                return Decision.Forbidden("the root of the tree cannot be read");
            case Players:
                return path.Key is { } key && who.Owns(key)
                    ? Decision.Allow
                    : Decision.Forbidden("a player record is readable only by its owner");
            case Games:
                return Decision.Allow;
            case CodePromos:
                // the list of codes stays secret; a code is looked up by typing it
                return path.Key is not null ? Decision.Allow : Decision.Forbidden("codes are read one at a time");
            default:
                return Decision.Forbidden("no such collection");
        }
    }

    /// <summary>Whether a write may go ahead at all, before the record is read.</summary>
    public static Decision CanAttemptWrite(Principal? who, DbPath path)
    {
        if (who is null)
            return Decision.Unauthenticated("sign in first: a device session or a user token is required");
        if (path.Key is null)
            return Decision.Forbidden("a write must name one record");
        return path.Collection switch
        {
            Players => who.Owns(path.Key) ? Decision.Allow : Decision.Forbidden("a player record is writable only by its owner"),
            Games => Decision.Allow,
            CodePromos => Decision.Forbidden("codes are managed by the operators"),
            _ => Decision.Forbidden("no such collection"),
        };
    }

    /// <summary>Whether the record may change from <paramref name="before"/> to <paramref name="after"/> (null: absent).</summary>
    public static Decision CanChange(Principal who, DbPath path, JsonNode? before, JsonNode? after)
    {
        var attempt = CanAttemptWrite(who, path);
        if (!attempt.Allowed)
            return attempt;
        switch (path.Collection)
        {
            case Players:
                return after is null or JsonObject
                    ? Decision.Allow
                    : Decision.Forbidden("a player record must be an object");
            case Games when before is null:
                if (who.Kind != PrincipalKind.User)
                    return Decision.Forbidden("only a signed-in user can publish a level");
                if (after is null)
                    return Decision.Forbidden("no such level");
                if (GameRecordRules.Problem(path.Key!, after) is { } problem)
                    return Decision.Forbidden("not a valid level record: " + problem);
                // a level names who published it, and nobody else
                return after["author"] is JsonValue author && author.TryGetValue<string>(out var name) && name == who.DisplayName
                    ? Decision.Allow
                    : Decision.Forbidden("\"author\" must be the publisher's display name");
            case Games:
                return CounterChange.IsSingleIncrement(before, after) ? Decision.Allow : CounterRefusal;
            default:
                return Decision.Forbidden("no such collection");
        }
    }
}
