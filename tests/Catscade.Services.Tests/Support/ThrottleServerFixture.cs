using Catscade.Services.Hosting;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>A server whose sign-in and sign-up limits are low enough to cross in a test.</summary>
public sealed class ThrottleServerFixture : ServerFixture
{
    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        Apply(options);
    }

    /// <summary>The limits, for a test that starts servers of its own.</summary>
    internal static void Apply(ServiceOptions options)
    {
        options.MaxFailedSignIns = 3;
        options.SignInDelay = TimeSpan.FromSeconds(30);
        options.SignInLockout = TimeSpan.FromMinutes(15);
        options.MaxFailedSignInsPerAccount = 8;
        options.MaxFailedSignInsPerAddress = 6;
        options.MaxSignUpsPerAddress = 5;
        options.SignInWindow = TimeSpan.FromHours(1);
    }
}
