using Catscade.Services.Hosting;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>A server whose body limit is small enough to cross with a short test body.</summary>
public sealed class SmallBodyServerFixture : ServerFixture
{
    public const int Limit = 4096;

    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        options.MaxBodyBytes = Limit;
    }
}
