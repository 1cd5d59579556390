namespace Catscade.TestSupport.Files;

/// <summary>A fresh folder under the system temp folder, removed (with all it holds) afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="prefix">Names the folder after what uses it, for whoever looks in the temp folder after a failed run.</param>
    public TempFolder(string prefix = "catscade-test-")
        : this(Directory.CreateTempSubdirectory(prefix))
    {
    }

    private TempFolder(DirectoryInfo folder) => Path = folder.FullName;

    public string Path { get; }

    /// <summary>A folder made by something else (a game's own server), removed afterwards all the same.</summary>
    public static TempFolder Existing(string path) => new(new DirectoryInfo(path));

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A process that still holds a file (a game that has not quite ended) keeps it: the system's temp cleaning takes it later.
        }
    }
}
