namespace Catscade.TestSupport.Services;

/// <summary>A test of several instances on one PostgreSQL database; skipped unless CATSCADE_TEST_POSTGRES names a server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!StoreUnderTest.IsPostgres)
        {
            Skip = "needs CATSCADE_TEST_POSTGRES";
        }
    }
}
