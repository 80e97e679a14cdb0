namespace Quaddle.Server.Tree;

/// <summary>An If-Match precondition: one ETag, or "*" for any existing value (as HTTP has it).</summary>
public static class IfMatch
{
    public const string Any = "*";

    public static bool Holds(string expected, string currentTag, bool exists) => expected == Any ? exists : expected == currentTag;
}
