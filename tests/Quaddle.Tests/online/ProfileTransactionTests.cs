/*
 * Checks that changes made to a player's record through ProfileTransactions are not lost when
 * somebody else writes the same record. A change is written under the ETag it was based on, and
 * when the server refuses it with 412 the callback runs again on the newer record. HeldWrite
 * forces such a clash between two clients of the real server, while CreatedElsewhere answers in
 * the server's place and notes the requests. Callbacks can therefore run more than once and must
 * work only from the profile they are given.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Services;
using Quaddle.Online;

namespace Quaddle.Tests.Online;

public sealed class ProfileTransactionTests : IClassFixture<LevelServerFixture>
{
    private readonly LevelServerFixture _server;

    public ProfileTransactionTests(LevelServerFixture server) => this._server = server;

    /// <summary>The real transport, but the first conditional write after <see cref="Armed"/> waits for <see cref="Go"/>.</summary>
    private sealed class HeldWrite() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Exchange returns 0 to the first caller alone, so one write is held. The retry has to
        /// pass freely: Go is released once, and a second hold would wait for good.
        /// </summary>
        private int _taken;

        /// <summary>
        /// Set on the test's thread and read on whichever thread sends the request, hence volatile.
        /// </summary>
        public volatile bool Armed;

        /// <summary>
        /// Released by the handler and awaited by the test. A semaphore remembers a release, so it
        /// does not matter which side gets there first.
        /// </summary>
        public SemaphoreSlim Reached { get; } = new(0);

        public SemaphoreSlim Go { get; } = new(0);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The exchange comes last, so that reads and requests sent before arming do not use up
            // the single hold.
            if (Armed && request.Headers.Contains("If-Match") && Interlocked.Exchange(ref _taken, 1) == 0)
            {
                Reached.Release();
                await Go.WaitAsync(cancellationToken);
            }

            return await base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public async Task Two_overlapping_changes_by_two_clients_of_one_user_both_land()
    {
        var name = "p" + Guid.NewGuid().ToString("N")[..10];
        var code = "OVERLAP-" + name;
        _server.AddCode(code, 5);
        var held = new HeldWrite();
        using var a = new CloudServices(_server.Server.BaseUrl, Path.Combine(_server.Root, name + "-a"), name + "-a", new MainThreadQueue(), handler: held);
        // Has its own folder and device and no held transport, so B's write goes through while A's
        // is waiting.
        using var b = new CloudServices(_server.Server.BaseUrl, Path.Combine(_server.Root, name + "-b"), name + "-b", new MainThreadQueue());
        var user = await a.Auth.SignInWithAccessTokenAsync(await a.Auth.SignUpAsync(name, "a long password"));
        await b.Auth.SignInWithAccessTokenAsync(await b.Auth.LogInAsync(name, "a long password"));
        var atA = a.Database.GetReference("players").Child(user.UserId);
        var atB = b.Database.GetReference("players").Child(user.UserId);
        // The record is created before the race, so both clients change an existing one with 10
        // power. B's call returns false because A's record is already there.
        Assert.True(await ProfileTransactions.CreateIfAbsentAsync(atA));
        Assert.False(await ProfileTransactions.CreateIfAbsentAsync(atB));

        // A reads and changes, then its write is held until B's change is in: it meets the newer record and goes again.
        // Held in the transport, not in the change: an answer that is already in may run A's change on this thread.
        held.Armed = true;
        var aTries = 0;
        // Deliberately not awaited: the change has to stay under way while B makes its own.
        var progress = ProfileTransactions.ChangeAsync(atA, p =>
        {
            Interlocked.Increment(ref aTries);
            p.power -= 3;
            p.played.Add("seen");
            return true;
        });
        // B may start only after A has read and is about to write; otherwise A could read B's
        // result and never need a second try. The limit turns a hang into a failure.
        Assert.True(await held.Reached.WaitAsync(TimeSpan.FromSeconds(20)), "A's write should be on its way");
        var reward = await ProfileTransactions.ChangeAsync(atB, p =>
        {
            p.power += 5;
            p.usedCodes.Add(code);
            return true;
        });
        // B started from 10, as A's subtraction has not been stored yet.
        Assert.Equal(15, reward!.power);
        held.Go.Release();
        var last = await progress;

        // The first try made 7 out of 10 and was refused; the second made 12 out of B's 15. A lost
        // update would leave 7 or 15, or drop one of the two list entries.
        Assert.Equal(2, aTries);
        Assert.Equal(12, last!.power);
        var stored = Profile.FromJson(_server.Stored("players", user.UserId))!;
        Assert.Equal(12, stored.power);
        Assert.Equal(new[] { "seen" }, stored.played);
        Assert.Equal(new[] { code }, stored.usedCodes);
    }

    [Fact]
    public async Task A_change_before_the_record_exists_lands_on_a_new_players_record_and_one_that_declines_writes_nothing()
    {
        using var client = new CloudServices(_server.Server.BaseUrl, Path.Combine(_server.Root, "decline"), "decline-device", new MainThreadQueue());
        var record = client.Database.GetReference("players").Child("decline-device");
        // A declined change gives null and must not leave even a default record behind.
        Assert.Null(await ProfileTransactions.ChangeAsync(record, p => false));
        Assert.Null(_server.Stored("players", "decline-device"));

        // the listener's creation of the record may still be on its way when the first start is counted
        var written = await ProfileTransactions.ChangeAsync(record, p =>
        {
            p.power -= 1;
            p.played.Add("first");
            return true;
        });
        // With no record stored, the callback is handed a new profile, so 10 less 1 is 9.
        Assert.Equal((9, "first"), (written!.power, written.played.Single()));
        Assert.Equal(written.ToJson(), Profile.FromJson(_server.Stored("players", "decline-device"))!.ToJson());
    }

    /// <summary>
    /// A server where the listener has just created the record: the create's 412 names it, but its commit is still on
    /// its way, so reads say there is no record yet (the server may answer a 412 before that value's flush).
    /// </summary>
    private sealed class CreatedElsewhere : HttpMessageHandler
    {
        public readonly List<string> Requests = new();
        public string? Stored;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Answered before anything is noted, so Requests lists the database traffic alone.
            if (request.RequestUri!.AbsolutePath == "/auth/device")
            {
                return Json(HttpStatusCode.OK, """{"deviceId":"d","idToken":"t","expiresIn":3600}""", null);
            }

            // A request without the header is noted with an empty tag, which is why the expected
            // GET entry ends in a space.
            var ifMatch = request.Headers.TryGetValues("If-Match", out var tags) ? tags.Single() : "";
            lock (Requests)
            {
                Requests.Add(request.Method + " " + ifMatch);
            }

            if (request.Method == HttpMethod.Get)
            {
                return Json(HttpStatusCode.OK, "null", "\"absent\"");
            }

            if (ifMatch == "\"absent\"")
            {
                // The refusal carries both the current record and its tag, all that a retry needs.
                return Json(HttpStatusCode.PreconditionFailed, new Profile().ToJson(), "\"created\"");
            }

            Stored = await request.Content!.ReadAsStringAsync(cancellationToken);
            return Json(HttpStatusCode.OK, Stored, "\"changed\"");
        }

        /// <summary>
        /// EntityTagHeaderValue accepts only a quoted tag, so callers pass the quotes as part of
        /// the string.
        /// </summary>
        private static HttpResponseMessage Json(HttpStatusCode status, string body, string? etag)
        {
            var response = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (etag is not null)
            {
                response.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue(etag);
            }

            return response;
        }
    }

    [Fact]
    public async Task A_change_that_meets_the_listeners_new_record_goes_on_top_of_it_without_reading_again()
    {
        var handler = new CreatedElsewhere();
        // The handler answers every request itself, so nothing has to listen at this address; the
        // fixture only lends its folder.
        using var client = new CloudServices(new Uri("http://127.0.0.1:9"), Path.Combine(_server.Root, "raced"), "raced-device", new MainThreadQueue(), handler: handler);
        var written = await ProfileTransactions.ChangeAsync(client.Database.GetReference("players").Child("raced-device"), p =>
        {
            p.power += 1;
            p.ach = 2;
            return true;
        });

        Assert.Equal((11, 2), (written!.power, written.ach));
        Assert.Equal(written.ToJson(), Profile.FromJson(handler.Stored!)!.ToJson());
        // The second write uses the tag taken from the refusal. A client that read again would add
        // another GET between the two PUTs.
        Assert.Equal(new[] { "GET ", "PUT \"absent\"", "PUT \"created\"" }, handler.Requests);
    }
}
