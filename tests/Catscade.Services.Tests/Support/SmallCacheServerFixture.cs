using Catscade.Services.Hosting;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>A server whose read cache keeps no answer larger than a short test document, so larger ones are streamed.</summary>
public sealed class SmallCacheServerFixture : ServerFixture
{
    public const int LargestCachedAnswer = 16 * 1024;

    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        options.ReadCacheAnswerBytes = LargestCachedAnswer;
    }
}
