namespace Catscade.App;

/// <summary>
/// One game per data folder: a second copy would fight the first over its settings, its log and
/// its server's data. The lock is the operating system's, so a game that dies lets go of it.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "catscade.lock";

    /// <summary>What open(2) answers when another process holds the lock (EWOULDBLOCK), or Windows' sharing violation.</summary>
    private const int HeldOnUnix = 11;
    private const int HeldOnWindows = unchecked((int)0x80070020);

    private readonly FileStream? _file;

    private InstanceLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Why the folder could not be locked at all (it cannot be written), for a warning; null when it is locked.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The lock, or null with a message for the player when another game holds the folder. A
    /// folder that cannot be locked at all (read-only) is no sign of another game: the game then
    /// runs without the lock and says why in <see cref="Problem"/>.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDirectory, out string? refusal)
    {
        refusal = null;
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return Lock(path);
        }
        catch (IOException e) when (e.HResult is HeldOnUnix or HeldOnWindows)
        {
            refusal = $"Catscade is already running with the data folder {dataDirectory} (its process id is in {path}). "
                + "Switch to that window, or start this copy with another --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new InstanceLock(null, $"The data folder {dataDirectory} cannot be locked against a second copy of the game: {e.Message}");
        }
    }

    public void Dispose() => _file?.Dispose();

    private static InstanceLock Lock(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var file = new FileStream(path, options);
        // Never deleted: removing it while another copy opens it would let two hold it.
        file.SetLength(0);
        using (var writer = new StreamWriter(file, leaveOpen: true))
        {
            writer.Write(Environment.ProcessId);
        }

        file.Flush();
        return new InstanceLock(file, null);
    }
}
