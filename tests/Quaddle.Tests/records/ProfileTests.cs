/*
 * Checks how Profile reads its JSON, reaches its lists by name and writes itself back. Bad text
 * gives null instead of an exception, while absent keys fall back to defaults.
 */
namespace Quaddle.Tests.Records;

public class ProfileTests
{
    /// <summary>
    /// The second case gives the numbers as strings, which are accepted; the third shows the
    /// defaults, power 10 and ach 1.
    /// </summary>
    [Theory]
    [InlineData("""{"power":7,"ach":3}""", 7, 3)]
    [InlineData("""{"won":null,"usedCodes":["A1"],"power":"12","ach":"2","extra":{"x":1}}""", 12, 2)]
    [InlineData("""{}""", 10, 1)]
    public void A_record_reads_with_missing_or_null_lists_empty_and_unknown_keys_ignored(string json, int power, int ach)
    {
        var p = Profile.FromJson(json)!;
        Assert.Equal((power, ach), (p.power, p.ach));
        // usedCodes is left out because the second case fills it with "A1".
        foreach (var list in new[] { p.played, p.won, p.likes, p.dislikes, p.myGames })
        {
            Assert.Empty(list);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("""{"power":"lots"}""")]
    [InlineData("""{"won":"abc"}""")]
    public void Text_that_is_not_a_profile_reads_as_none(string json) => Assert.Null(Profile.FromJson(json));

    [Fact]
    public void The_four_level_lists_are_named_and_nothing_else_is()
    {
        var p = new Profile();
        foreach (var field in new[] { "played", "won", "likes", "dislikes" })
        {
            p.addToField(field, "id-" + field);
            Assert.Equal(new[] { "id-" + field }, p.getField(field));
        }

        Assert.Null(p.getField("power"));
        Assert.Null(p.getField("usedCodes"));
        // Names outside the four are ignored without an exception, even when a list of that name
        // exists.
        p.addToField("usedCodes", "X");
        p.addToField("myGames", "X");
        Assert.Empty(p.usedCodes);
        Assert.Empty(p.myGames);
        // The whole text is compared, so key order and the writing of empty lists are fixed too.
        Assert.Equal("""{"played":["id-played"],"won":["id-won"],"likes":["id-likes"],"dislikes":["id-dislikes"],"myGames":[],"usedCodes":[],"power":10,"ach":1}""", p.ToJson());
    }
}
