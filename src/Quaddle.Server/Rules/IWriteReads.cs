using System.Text.Json.Nodes;

namespace Quaddle.Server.Rules;

/// <summary>What a store reads for <see cref="WriteJudge"/>, inside the write's own transaction.</summary>
public interface IWriteReads
{
    /// <summary>The stored text of the record the write changes; null when there is none.</summary>
    string? RecordText { get; }

    /// <summary>That record as a tree, parsed on first need (a store may keep it for the next write).</summary>
    JsonNode? RecordTree();

    /// <summary>Another record, for a player's power rules (a code's value, whether a won level exists).</summary>
    JsonNode? Lookup(string collection, string key);
}
