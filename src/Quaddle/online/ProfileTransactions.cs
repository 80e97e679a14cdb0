using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;

namespace Quaddle.Online;

/// <summary>
/// Every change of a player's record is a transaction: read it with its ETag, change a fresh copy, write it back only
/// if nobody wrote in between, else again on the newer record. Two changes that overlap (a reward paying while a win
/// is counted, two clients of one user) therefore both land.
/// </summary>
public static class ProfileTransactions
{
    /// <summary>
    /// Applies <paramref name="change"/> to the record at <paramref name="record"/>. The change runs where an answer comes in (a
    /// worker thread, or the caller's own when the answer is already there),
    /// once per try, each time on a fresh copy: it must touch only the profile it is given, and returns false to leave the
    /// record as it is. The result is the profile written, or null when nothing was (the change declined, or the record is not a profile). A record not there yet is first created as a new player's.
    /// </summary>
    public static async Task<Profile?> ChangeAsync(DatabaseReference record, Func<Profile, bool> change)
    {
        // the creation is a try of the same transaction: when the listener created the record first, its 412 names
        // that record and the change goes on at once (a fresh read could still miss it, as a 412 may name a value whose
        // commit is on its way); only a record created here is read again, in a second round
        for (var round = 0; round < 2; round++)
        {
            var (written, created) = await TryChangeAsync(record, change).ConfigureAwait(false);
            if (!created)
            {
                return written;
            }
        }

        return null;
    }

    private static async Task<(Profile? Written, bool Created)> TryChangeAsync(DatabaseReference record, Func<Profile, bool> change)
    {
        Profile? written = null;
        var created = false;
        await record.RunTransactionAsync(node =>
        {
            written = null;
            created = false;
            if (node is null)
            {
                // worth creating the record only for a change that a new player's record would take
                if (!change(new Profile()))
                {
                    return TransactionResult.Abort();
                }

                created = true;
                return TransactionResult.Success(JsonNode.Parse(new Profile().ToJson()));
            }

            var p = node is JsonObject ? Profile.FromJson(node.ToJsonString()) : null;
            if (p is null || !change(p))
            {
                return TransactionResult.Abort();
            }

            written = p;
            return TransactionResult.Success(JsonNode.Parse(p.ToJson()));
        }).ConfigureAwait(false);
        return (written, created);
    }

    /// <summary>Writes a new profile where there is no record yet; a record that appeared meanwhile is left alone.</summary>
    public static async Task<bool> CreateIfAbsentAsync(DatabaseReference record)
    {
        var created = false;
        await record.RunTransactionAsync(node =>
        {
            created = node is null;
            return created ? TransactionResult.Success(JsonNode.Parse(new Profile().ToJson())) : TransactionResult.Abort();
        }).ConfigureAwait(false);
        return created;
    }
}
