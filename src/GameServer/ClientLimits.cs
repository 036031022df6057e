using System.Globalization;
using System.Threading.RateLimiting;

namespace GameServer;

/// <summary>
/// What one address may send: packets at a steady rate with a burst, and new accounts at a few a minute.
/// A client sends one request at a time and waits for its reply behind a loading screen, so it stays far
/// below these; an address shared by many players (a carrier's NAT) still has room.
/// </summary>
public sealed record ClientLimits(int RequestsPerSecond, int RequestBurst, int SignUpsPerMinute, int SignUpBurst)
{
    public static ClientLimits Default { get; } = new(RequestsPerSecond: 200, RequestBurst: 400, SignUpsPerMinute: 10, SignUpBurst: 20);

    internal void Validate()
    {
        if (RequestsPerSecond < 1 || RequestBurst < 1 || SignUpsPerMinute < 1 || SignUpBurst < 1)
        {
            throw new ServerStartException("The client limits must be at least 1 each (given " + string.Join(", ",
                new[] { RequestsPerSecond, RequestBurst, SignUpsPerMinute, SignUpBurst }.Select(n => n.ToString(CultureInfo.InvariantCulture))) + ").");
        }
    }

    /// <summary>The packet limiter of one address.</summary>
    internal TokenBucketRateLimiterOptions Requests() => Bucket(RequestBurst, RequestsPerSecond, TimeSpan.FromSeconds(1));

    /// <summary>Sign-ups per address on the server's clock, taken when a request is about to make an account.</summary>
    internal SignUpLimiter SignUpLimiter(TimeProvider time) => new(SignUpBurst, SignUpsPerMinute, time);

    private static TokenBucketRateLimiterOptions Bucket(int burst, int perPeriod, TimeSpan period) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = perPeriod,
        ReplenishmentPeriod = period,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
