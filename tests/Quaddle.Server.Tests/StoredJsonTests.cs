/*
 * Checks that the shortcuts working directly on stored JSON text give the same result as parsing
 * it into a tree, changing the tree and writing it out. The tree path, through JsonValues, serves
 * as the reference for StoredJson and CounterChange. The unit tests compare single values, whole
 * collections and counter changes; the last test compares the text that a running server sends in
 * reads, queries, events and write answers. Comparisons are on exact text, so order of names,
 * escaping and number format all count.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Server.Rules;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

/// <summary>Answers spliced from stored text are the very bytes that building the tree and writing it out gives.</summary>
public sealed class StoredJsonTests
{
    // nested objects, lists (with objects, lists and nulls inside), text that the writer escapes, whole and decimal numbers
    private const string Record = """
        {"name":"Zoë 🎲 <b>&'\"\\","n":-12,"big":9007199254740993,"pi":3.25,"tiny":1.5e-7,"huge":1e300,"whole":2.0,
         "deep":{"a":{"b":{"c":[1,{"d":"é"},[2,3],null,true]}}},"list":[{"x":1},{"y":[]}],"flag":false,"ключ":"значение"}
        """;

    /// <summary>
    /// Brings client JSON into the form the server stores: parsed as client input, then written by
    /// the tree's writer. Expected values must pass through here, since the raw literal differs at
    /// least in its line breaks.
    /// </summary>
    private static string Stored(string clientJson) => JsonValues.Text(JsonValues.ParseClient(Encoding.UTF8.GetBytes(clientJson)));

    /// <summary>
    /// Besides plain names the paths cover a list index, a null element (c/3), an index past the
    /// end (c/9), a name used on a list (list/x) and steps below something missing. In each case
    /// the tree's answer is the expected one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("name")]
    [InlineData("whole")]
    [InlineData("huge")]
    [InlineData("deep")]
    [InlineData("deep/a/b/c")]
    [InlineData("deep/a/b/c/1")]
    [InlineData("deep/a/b/c/1/d")]
    [InlineData("deep/a/b/c/3")]
    [InlineData("deep/a/b/c/9")]
    [InlineData("list/1/y")]
    [InlineData("list/x")]
    [InlineData("ключ")]
    [InlineData("n")]
    [InlineData("flag")]
    [InlineData("list")]
    [InlineData("missing")]
    [InlineData("missing/below")]
    public void A_value_inside_a_record_is_the_text_of_that_value_written_alone(string inner)
    {
        var stored = Stored(Record);
        // Splitting an empty string gives one empty segment, not none, so the whole record needs
        // its own case.
        var segments = inner.Length == 0 ? [] : inner.Split('/');

        var expected = JsonValues.Text(JsonValues.At(JsonValues.ParseStored(stored), segments));

        Assert.Equal(expected, StoredJson.TextAt(stored, segments));
    }

    [Fact]
    public void A_collection_spliced_from_its_rows_is_the_object_the_tree_writes()
    {
        // names that need escaping come out escaped exactly as a tree's names are
        var rows = new List<(string Key, string Json)>
        {
            ("plain", Stored(Record)),
            ("Zoë <&>", Stored("""{"v":1.25}""")),
            ("🎲", Stored("[1,2]")),
            ("n", Stored("7")),
        };
        // A JsonObject keeps the order in which names are added, so the comparison also requires
        // the spliced text to keep the order of the rows.
        var tree = new JsonObject();
        foreach (var (key, json) in rows)
            tree[key] = JsonValues.ParseStored(json);

        Assert.Equal(JsonValues.Text(tree), Encoding.UTF8.GetString(StoredJson.Object(rows)));
        // No rows must still give a complete, empty object.
        Assert.Equal("{}", Encoding.UTF8.GetString(StoredJson.Object([])));
    }

    [Theory]
    [InlineData("played", 1)] // up by one: allowed, value replaced in place
    [InlineData("played", 2)] // a jump: refused
    [InlineData("played", 0)] // unchanged: refused
    [InlineData("likes", 6)]
    [InlineData("won", 1)] // absent, so from 0: allowed and appended at the end
    [InlineData("won", 0)]
    [InlineData("dislikes", 1)] // holds a decimal: every change is refused
    public void A_counter_judged_on_text_agrees_with_the_tree_rule_and_writes_the_tree_text(string field, long value)
    {
        var before = Stored("""{"title":"Zoë","map":{"L":2,"W":1,"Empty":[{"X":1}]},"likes":5,"played":0,"dislikes":0.5,"date":1.7e12,"id":"g"}""");
        var beforeTree = JsonValues.ParseStored(before);
        // afterTree is the record with the one field set. The comparison below only means
        // something while beforeTree still holds the old value.
        var afterTree = JsonValues.With(beforeTree, [field], JsonValue.Create(value));

        // The return value says whether the text could be judged at all, and allowed is the
        // verdict. A refused step such as played from 0 to 2 therefore still returns true here.
        Assert.True(CounterChange.TryOnText(before, field, value, out var allowed, out var after));

        // The verdict is compared with the tree rule, not with a fixed answer, so the two cannot
        // drift apart. Likes going from 5 to 6 is one of the allowed steps.
        Assert.Equal(CounterChange.IsSingleIncrement(beforeTree, afterTree), allowed);
        if (allowed)
            Assert.Equal(JsonValues.Text(afterTree), after);
    }

    [Fact]
    public void Not_a_counter_or_not_an_object_is_left_to_the_tree_rule()
    {
        // False means that no verdict was reached: title is not a counter, and a list has no
        // fields to count in.
        Assert.False(CounterChange.TryOnText("""{"likes":1}""", "title", 2, out _, out _));
        Assert.False(CounterChange.TryOnText("[1]", "likes", 2, out _, out _));
    }

    [Fact]
    public async Task Reads_ordered_queries_events_and_write_answers_over_http_are_the_tree_text()
    {
        // one user raises a counter it never played: the stored text alone, without counting once per player
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { CountOncePerPlayer = false });
        var device = await server.Sessions.DeviceAsync();
        var expected = Stored(Record);
        var me = "players/" + device.Id;

        // The answer to a write is already the stored form, not an echo of the body sent.
        using (var put = await device.SendAsync(HttpMethod.Put, me, Record))
            Assert.Equal(expected, await put.Content.ReadAsStringAsync());
        // Opened after the record exists and before the patch, so the first event carries the
        // current value and the second shows the change.
        await using var events = await EventReader.OpenAsync(device, me + "/deep");
        Assert.Equal("""{"path":"/","data":""" + Stored("""{"a":{"b":{"c":[1,{"d":"é"},[2,3],null,true]}}}""") + "}", (await events.NextPutAsync()).Data);

        Assert.Equal(expected, await (await device.Http.SendAsync(device.Request(HttpMethod.Get, me))).Content.ReadAsStringAsync());
        Assert.Equal(Stored("[1,{\"d\":\"é\"},[2,3],null,true]"),
            await (await device.Http.SendAsync(device.Request(HttpMethod.Get, me + "/deep/a/b/c"))).Content.ReadAsStringAsync());

        using (var patch = await device.SendAsync(HttpMethod.Patch, me, """{"deep/a/e":0.75}"""))
            Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        // The patch touched only deep/a/e, yet the event carries the whole value under the watched
        // path, with the new name at the end.
        Assert.Equal("""{"path":"/","data":""" + Stored("""{"a":{"b":{"c":[1,{"d":"é"},[2,3],null,true]},"e":0.75}}""") + "}", (await events.NextPutAsync()).Data);

        // The user signs in under the name that Levels.Game writes as author.
        var user = await server.Sessions.UserAsync(displayName: Levels.Author);
        var games = new[] { "g1", "g2" };
        foreach (var id in games)
            await user.PutAsync("games/" + id, Levels.Game(id, title: "Zoë's 🎲 <level>"));
        // Gives g2 one like and leaves g1 at 0, so ordering by likes yields g1 and then g2, the
        // order in which the expected tree is filled.
        await user.PutAsync("games/g2/likes", "1");
        var tree = new JsonObject();
        foreach (var id in games)
            tree[id] = JsonValues.ParseStored(Stored(Levels.With(Levels.Game(id, title: "Zoë's 🎲 <level>"), "likes", id == "g2" ? 1 : 0)));
        using var ordered = await device.Http.SendAsync(device.Request(HttpMethod.Get, "games", query: "orderBy=%22likes%22&limitToLast=2"));
        Assert.Equal(JsonValues.Text(tree), await ordered.Content.ReadAsStringAsync());
    }
}
