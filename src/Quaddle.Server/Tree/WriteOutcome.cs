using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

public enum WriteStatus
{
    Done,
    Conflict,
    Refused,
}

/// <summary>
/// Done: the value now at the path, as JSON text. Conflict: the value the precondition did not match.
/// Refused: the rule's answer. The text is made by the writer, as the records it reads from are shared with later writes.
/// </summary>
public sealed record WriteOutcome(WriteStatus Status, string Json, string ETag, Decision Decision);
