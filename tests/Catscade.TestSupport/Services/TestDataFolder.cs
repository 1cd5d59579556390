using Catscade.TestSupport.Files;

namespace Catscade.TestSupport.Services;

/// <summary>A fresh data folder for the services, removed afterwards with its PostgreSQL schema when the suite runs there.</summary>
public sealed class TestDataFolder : IDisposable
{
    private readonly TempFolder _folder = new("catscade-services-");

    public string Path => _folder.Path;

    public void Dispose()
    {
        StoreUnderTest.Drop(Path);
        _folder.Dispose();
    }
}
