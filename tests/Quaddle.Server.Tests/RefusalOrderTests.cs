/*
 * Checks the order in which the server's rules answer a write that breaks more than one of them.
 * As the cases show it, ownership comes first, then a stale If-Match, then the counter, power and
 * publishing rules, then the size limit, and counting once per player last. The test prepares
 * records that sit on the edge of several rules, runs the table of cases twice, and compares
 * snapshots of the server taken before and after. Each case must be refused, because the later
 * ones rely on the same stored state.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>A write that breaks several rules at once is answered by the first of them, whichever way the store takes it.</summary>
public sealed class RefusalOrderTests
{
    private const int Limit = 1024;

    /// <summary>
    /// Stale sends an If-Match that cannot fit the record. Error is a part of the expected error
    /// text; when it is empty, the status alone is checked.
    /// </summary>
    private sealed record Case(string What, Session Who, HttpMethod Method, string Path, string Body, bool Stale, HttpStatusCode Status, string Error);

    [Fact]
    public async Task A_write_that_breaks_several_rules_is_answered_by_the_first_in_order_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxGameRecordBytes = Limit, MaxPlayerRecordBytes = Limit });
        var user = await server.Sessions.UserAsync();
        var device = await server.Sessions.DeviceAsync();
        var other = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        // Power 10 is the start for the cases that ask for 500, a rise far beyond what one write
        // may earn.
        await device.PutAsync(me, """{"power":10,"ach":1}""");
        // a level at the size limit with played at 9: going to 10 makes it one byte longer
        var full = Levels.NewId();
        var bare = Levels.With(Levels.Game(full, title: ""), "played", 9);
        // Planted at exactly 1024 bytes, so played 10 breaks the size limit alone, while 11 breaks
        // the counter rule as well by going up two.
        await Plant.RecordsAsync(server, "games", [(full, Levels.With(Levels.Game(full, title: new string('t', Limit - bare.Length)), "played", 9))]);
        var open = Levels.NewId();
        await user.PutAsync("games/" + open, Levels.Game(open));
        var unpublished = Levels.NewId();
        // 1026 bytes with its quotes: a record that takes this value in is over the limit whatever
        // else it holds.
        var large = "\"" + new string('x', Limit) + "\"";

        const HttpStatusCode forbidden = HttpStatusCode.Forbidden;
        const string counterRule = "changes only by one of";
        const string powerRule = "power goes up only";
        // Each row breaks the rule it expects and, in most rows, one that comes later in the
        // order. To move a rule in the server, change the rows that name it on either side.
        Case[] cases =
        [
            new("a stale If-Match before the counter rule", device, HttpMethod.Put, $"games/{full}/played", "11", true, HttpStatusCode.PreconditionFailed, ""),
            new("a stale If-Match before the power rules", device, HttpMethod.Patch, me, """{"power":500}""", true, HttpStatusCode.PreconditionFailed, ""),
            new("a stale If-Match before counting once", device, HttpMethod.Put, $"games/{open}/played", "1", true, HttpStatusCode.PreconditionFailed, ""),
            new("another's record before its precondition, which would show its value", other, HttpMethod.Put, me + "/power", "9", true, forbidden, "writable only by its owner"),
            new("the counter rule on the stored text before the size limit", device, HttpMethod.Put, $"games/{full}/played", "11", false, forbidden, counterRule),
            new("the counter rule on trees before the size limit", device, HttpMethod.Patch, "games/" + open, $$"""{"played":1,"notes":{{large}}}""", false, forbidden, counterRule),
            new("the power rules before the size limit", device, HttpMethod.Patch, me, $$"""{"power":500,"notes":{{large}}}""", false, forbidden, powerRule),
            new("a plain write creating a level before the size limit", device, HttpMethod.Put, "games/" + unpublished, Levels.Game(unpublished, title: new string('t', Limit)), false, forbidden, "/play/publish"),
            new("the power rules before counting once: no credit is left", device, HttpMethod.Patch, me, $$"""{"played":["{{open}}"],"power":500}""", false, forbidden, powerRule),
            new("the size limit before counting once", device, HttpMethod.Put, $"games/{full}/played", "10", false, (HttpStatusCode)413, $"over {Limit} bytes"),
            new("counting once, last", device, HttpMethod.Put, $"games/{open}/played", "1", false, forbidden, "once per player"),
        ];

        // Taken after the setup, so that the comparison at the end covers the cases and not the
        // planting.
        var stored = Snapshot.Of(server);
        // first without If-Match, then with the current tag: after the stale ones, PostgreSQL takes those as contended
        foreach (var tagged in new[] { false, true })
        {
            foreach (var c in cases)
            {
                using var request = c.Who.Request(c.Method, c.Path, c.Body);
                // A stale case keeps its false tag in both rounds. For the others the second round
                // reads the current tag from the path it will write to, so the precondition holds
                // and the same rule as before must answer.
                var tag = c.Stale ? "\"stale\"" : tagged ? (await Transactions.ReadWithETagAsync(c.Who, c.Path)).ETag : null;
                // No header is sent in the first round, nor when the read gives no tag.
                if (tag is not null)
                    request.Headers.TryAddWithoutValidation("If-Match", tag);
                using var response = await c.Who.Http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                var what = $"{c.What} (tagged: {tagged}): {(int)response.StatusCode} {body}";
                Assert.True(c.Status == response.StatusCode, what);
                if (c.Error.Length > 0)
                {
                    // a refusal says why and shows nothing of the record
                    var answer = JsonNode.Parse(body)!.AsObject();
                    // Exactly one member, so a refusal cannot carry record data beside the error
                    // text.
                    Assert.True(answer.Count == 1 && answer["error"]!.GetValue<string>().Contains(c.Error, StringComparison.Ordinal), what);
                }
            }
        }
        // Compares the state after both rounds, which also catches a write that was refused but
        // partly stored.
        Assert.Equal(stored, Snapshot.Of(server));
    }
}
