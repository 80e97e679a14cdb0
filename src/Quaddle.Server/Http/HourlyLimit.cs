using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Hosting;

namespace Quaddle.Server.Http;

/// <summary>
/// How many times one client address may call an endpoint per hour (fixed windows): throw-away device sessions and
/// accounts would otherwise each count as a new player's play and opinion.
/// </summary>
internal sealed class HourlyLimit(int perHour, string what)
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));

    public RequestDelegate Wrap(RequestDelegate next) => async ctx =>
    {
        using var lease = _limiter.AttemptAcquire(LevelServer.ClientAddress(ctx));
        if (!lease.IsAcquired)
        {
            await JsonResponses.Error(ctx, 429, $"at most {perHour} {what} per hour from one address; try again later").ConfigureAwait(false);
            return;
        }
        await next(ctx).ConfigureAwait(false);
    };
}
