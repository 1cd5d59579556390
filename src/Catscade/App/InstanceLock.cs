namespace Catscade.App;

/// <summary>
/// One game per data folder: a second copy would fight the first over its settings, its log and
/// its server's data. The lock is the operating system's, so a game that dies lets go of it.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "catscade.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>The lock, or null with a message for the player when another game holds the folder.</summary>
    public static InstanceLock? TryAcquire(string dataDirectory, out string? refusal)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        FileStream file;
        try
        {
            file = new FileStream(path, options);
        }
        catch (IOException)
        {
            refusal = $"Catscade is already running with the data folder {dataDirectory} (its process id is in {path}). "
                + "Switch to that window, or start this copy with another --data-dir.";
            return null;
        }

        // Never deleted: removing it while another copy opens it would let two hold it.
        file.SetLength(0);
        using (var writer = new StreamWriter(file, leaveOpen: true))
        {
            writer.Write(Environment.ProcessId);
        }

        file.Flush();
        refusal = null;
        return new InstanceLock(file);
    }

    public void Dispose() => _file.Dispose();
}
