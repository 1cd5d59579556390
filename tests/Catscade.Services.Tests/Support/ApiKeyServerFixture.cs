using Catscade.Services.Hosting;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>A server that was given an API key.</summary>
public sealed class ApiKeyServerFixture : ServerFixture
{
    public const string ApiKey = "test-api-key";

    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        options.ApiKey = ApiKey;
    }
}
