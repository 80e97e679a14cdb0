namespace Quaddle.Rules;

/// <summary>One built-in level as the catalog lists it: its number, its short name and its fewest moves.</summary>
public sealed record BuiltInLevel(int Number, string Name, int Par);
