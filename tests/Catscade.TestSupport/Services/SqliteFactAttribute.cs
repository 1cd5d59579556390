namespace Catscade.TestSupport.Services;

/// <summary>A test of what only the single-process SQLite store does (its file, its folder lock, its writer); skipped on PostgreSQL.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (StoreUnderTest.IsPostgres)
        {
            Skip = "the SQLite store's own behaviour";
        }
    }
}
