using Catscade.Services.Hosting;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>A server that keeps three refresh tokens per user and drops one unused for a week.</summary>
public sealed class TokenLimitsServerFixture : ServerFixture
{
    public const int TokensPerUser = 3;

    public static readonly TimeSpan IdleLifetime = TimeSpan.FromDays(7);

    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        options.MaxRefreshTokensPerUser = TokensPerUser;
        options.RefreshTokenIdleLifetime = IdleLifetime;
    }
}
