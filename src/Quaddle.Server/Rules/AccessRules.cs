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
                if (after is not (null or JsonObject))
                    return Decision.Forbidden("a player record must be an object");
                return Play.OpinionRule.Check(before, after);
            case Games when before is null:
                return Decision.Forbidden("levels are published with POST /play/publish, which checks the level and the publisher's winning moves");
            case Games:
                return CounterChange.IsSingleIncrement(before, after) ? Decision.Allow : CounterRefusal;
            default:
                return Decision.Forbidden("no such collection");
        }
    }
}
