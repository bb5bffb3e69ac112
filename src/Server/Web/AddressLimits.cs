using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Tarnby.Server;

/// <summary>
/// Limits on what one remote address may ask for, whatever account or device it names. Loopback is an address like
/// any other. A refusal is an envelope with a code that the client explains, so that it keeps its server.
/// </summary>
internal static class AddressLimits
{
    public const string Accounts = "accounts";
    public const string Codes = "codes";

    public static void AddPolicies(RateLimiterOptions limiter, ServerLimits limits)
    {
        limiter.AddPolicy(Accounts, new Policy(limits.AccountsPerAddress, WebCode.GuestLimit));
        limiter.AddPolicy(Codes, new Policy(limits.CodesPerAddress, WebCode.GetVerificationCodeError));
    }

    private sealed class Policy(AddressLimit limit, WebCode refusal) : IRateLimiterPolicy<IPAddress>
    {
        public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected { get; } =
            async (rejected, _) =>
            {
                rejected.HttpContext.Response.StatusCode = StatusCodes.Status200OK;
                await WebRoutes.Envelope(refusal, null).ExecuteAsync(rejected.HttpContext);
            };

        public RateLimitPartition<IPAddress> GetPartition(HttpContext context) =>
            RateLimitPartition.GetTokenBucketLimiter(context.RemoteAddress(), _ => limit.Bucket());
    }
}
