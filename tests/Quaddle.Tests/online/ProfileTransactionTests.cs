using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Services;
using Quaddle.Online;

namespace Quaddle.Tests.Online;

public sealed class ProfileTransactionTests : IClassFixture<LevelServerFixture>
{
    private readonly LevelServerFixture server;

    public ProfileTransactionTests(LevelServerFixture server) => this.server = server;

    [Fact]
    public async Task Two_overlapping_changes_by_two_clients_of_one_user_both_land()
    {
        var name = "p" + Guid.NewGuid().ToString("N")[..10];
        var code = "OVERLAP-" + name;
        server.AddCode(code, 5);
        using var a = new CloudServices(server.Server.BaseUrl, Path.Combine(server.Root, name + "-a"), name + "-a", new MainThreadQueue());
        using var b = new CloudServices(server.Server.BaseUrl, Path.Combine(server.Root, name + "-b"), name + "-b", new MainThreadQueue());
        var user = await a.Auth.SignInWithAccessTokenAsync(await a.Auth.SignUpAsync(name, "a long password"));
        await b.Auth.SignInWithAccessTokenAsync(await b.Auth.LogInAsync(name, "a long password"));
        var atA = a.Database.GetReference("players").Child(user.UserId);
        var atB = b.Database.GetReference("players").Child(user.UserId);
        Assert.True(await ProfileTransactions.CreateIfAbsentAsync(atA));
        Assert.False(await ProfileTransactions.CreateIfAbsentAsync(atB));

        // A reads, then holds its write until B's change is in: A's write meets the newer record and goes again
        using var aHasRead = new SemaphoreSlim(0);
        using var bIsIn = new SemaphoreSlim(0);
        var aTries = 0;
        var progress = ProfileTransactions.ChangeAsync(atA, p =>
        {
            if (Interlocked.Increment(ref aTries) == 1)
            {
                aHasRead.Release();
                Assert.True(bIsIn.Wait(TimeSpan.FromSeconds(20)));
            }

            p.power += 1;
            p.ach = 5;
            return true;
        });
        Assert.True(await aHasRead.WaitAsync(TimeSpan.FromSeconds(20)));
        var reward = await ProfileTransactions.ChangeAsync(atB, p =>
        {
            p.power += 5;
            p.usedCodes.Add(code);
            return true;
        });
        Assert.Equal(15, reward!.power);
        bIsIn.Release();
        var last = await progress;

        Assert.Equal(2, aTries);
        Assert.Equal(16, last!.power);
        var stored = Profile.FromJson(server.Stored("players", user.UserId))!;
        Assert.Equal((16, 5), (stored.power, stored.ach));
        Assert.Equal(new[] { code }, stored.usedCodes);
    }

    [Fact]
    public async Task A_change_before_the_record_exists_lands_on_a_new_players_record_and_one_that_declines_writes_nothing()
    {
        using var client = new CloudServices(server.Server.BaseUrl, Path.Combine(server.Root, "decline"), "decline-device", new MainThreadQueue());
        var record = client.Database.GetReference("players").Child("decline-device");
        Assert.Null(await ProfileTransactions.ChangeAsync(record, p => false));
        Assert.Null(server.Stored("players", "decline-device"));

        // the listener's creation of the record may still be on its way when the first win is counted
        var written = await ProfileTransactions.ChangeAsync(record, p =>
        {
            p.power += 1;
            p.ach = 2;
            return true;
        });
        Assert.Equal((11, 2), (written!.power, written.ach));
        Assert.Equal(written.ToJson(), Profile.FromJson(server.Stored("players", "decline-device"))!.ToJson());
    }
}
