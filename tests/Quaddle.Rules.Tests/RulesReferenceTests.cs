namespace Quaddle.Rules.Tests;

public class RulesReferenceTests
{
    [Fact]
    public void The_rules_reference_nothing_but_the_base_library()
    {
        // the server judges levels with these rules: no engine, window, physics or logging framework may come along
        var names = typeof(Map).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.All(names, n => Assert.True(n.StartsWith("System", StringComparison.Ordinal) || n == "netstandard", n));
        Assert.Contains("System.Text.Json", names);
    }
}
