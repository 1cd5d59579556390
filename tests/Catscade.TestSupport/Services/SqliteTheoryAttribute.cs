namespace Catscade.TestSupport.Services;

/// <summary>As <see cref="SqliteFactAttribute"/>, for a table of cases.</summary>
public sealed class SqliteTheoryAttribute : TheoryAttribute
{
    public SqliteTheoryAttribute()
    {
        if (StoreUnderTest.IsPostgres)
        {
            Skip = "the SQLite store's own behaviour";
        }
    }
}
