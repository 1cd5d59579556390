using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>A server with two players who registered their nicknames: Mia and Bob.</summary>
public sealed class TwoPlayersFixture : ServerFixture
{
    public SignedInUser Mia { get; private set; } = null!;

    public SignedInUser Bob { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Mia = await PlayerWithNickname("Mia");
        Bob = await PlayerWithNickname("Bob");
    }
}
