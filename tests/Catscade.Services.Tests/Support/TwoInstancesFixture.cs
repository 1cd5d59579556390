using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>
/// Two servers on one PostgreSQL database, as behind a load balancer: the fixture's own and
/// <see cref="Other"/>, with the same settings. On SQLite only the first runs.
/// </summary>
public sealed class TwoInstancesFixture : ServerFixture
{
    public EmbeddedServices Other { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        if (StoreUnderTest.IsPostgres)
        {
            Other = await EmbeddedServices.StartAsync(DataDirectory, Adjust);
        }
    }

    public override async Task DisposeAsync()
    {
        if (Other is not null)
        {
            await Other.DisposeAsync();
        }
        await base.DisposeAsync();
    }

    /// <summary>The instance for the <paramref name="n"/>th request when requests alternate.</summary>
    public EmbeddedServices Instance(int n) => n % 2 == 0 ? Services : Other;

    public string Db(EmbeddedServices instance, string path, string? auth = null) =>
        instance.DatabaseUrl + path + ".json" + (auth is null ? "" : "?auth=" + Uri.EscapeDataString(auth));
}
