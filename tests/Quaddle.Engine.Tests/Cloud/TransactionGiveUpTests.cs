/*
 * Drives a transaction against a fake HTTP handler that refuses each write, to show that retrying
 * ends. The handler answers the device sign-in, gives reads a starting value with an ETag, and
 * answers each PUT with 412, a new value and a new ETag. The test then compares the writes
 * received with the callback runs.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;

namespace Quaddle.Engine.Tests.Cloud;

public class TransactionGiveUpTests
{
    /// <summary>A server whose node changes before every write: each PUT meets a newer ETag.</summary>
    private sealed class AlwaysConflicting : HttpMessageHandler
    {
        public int Puts;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            if (path == "/auth/device")
                return Json(HttpStatusCode.OK, """{"deviceId":"d","idToken":"t","expiresIn":3600}""");
            if (request.Method == HttpMethod.Put)
            {
                // The count makes each body and tag new: the third PUT gets played 3 and "tag3",
                // so the tag sent with the next try is outdated again.
                var n = Interlocked.Increment(ref Puts);
                return Json(HttpStatusCode.PreconditionFailed, $$"""{"played":{{n}}}""", $"\"tag{n}\"");
            }
            return Json(HttpStatusCode.OK, """{"played":0}""", "\"tag0\"");
        }

        private static Task<HttpResponseMessage> Json(HttpStatusCode status, string body, string? etag = null)
        {
            var response = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (etag is not null)
                response.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue(etag);
            return Task.FromResult(response);
        }
    }

    [Fact]
    public async Task A_transaction_that_keeps_conflicting_gives_up_after_25_tries_and_says_so()
    {
        var handler = new AlwaysConflicting();
        var dataDir = Directory.CreateTempSubdirectory("quaddle-cloud-").FullName;
        try
        {
            // The handler answers in place of the network, so no server needs to listen at this
            // address.
            using var cloud = new CloudServices(new Uri("http://127.0.0.1:9"), dataDir, "d", new TestMainThread(), handler: handler);
            var runs = 0;
            var failure = await Assert.ThrowsAsync<CloudException>(() => cloud.Database.GetReference("games/x/").RunTransactionAsync(v =>
            {
                runs++;
                var o = v!.AsObject();
                o["played"] = (int)o["played"]! + 1;
                return TransactionResult.Success(o);
            }));

            Assert.Equal(25, handler.Puts);
            // One run for each PUT shows that the callback is applied afresh on each try instead
            // of its first result being sent again.
            Assert.Equal(25, runs);
            Assert.Equal(412, failure.Status);
            Assert.Contains("25 tries", failure.Message);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
