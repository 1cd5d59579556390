namespace Catscade.Services.Storage;

/// <summary>
/// Held by whatever writes the data folder, for as long as it runs: a server keeps a read cache
/// that only its own writes keep current, so no second server or operator command may write the
/// file beside it. The lock is the operating system's, so a process that dies lets go of it.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _file;

    private DataFolderLock(FileStream file)
    {
        _file = file;
    }

    /// <exception cref="InvalidOperationException">Another process (or server) holds the folder.</exception>
    public static DataFolderLock Acquire(DataFolder folder)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        FileStream file;
        try
        {
            file = new FileStream(folder.LockFile, options);
        }
        catch (IOException)
        {
            throw new InvalidOperationException(
                $"The data folder {folder.Root} is in use by a running Catscade server (its process id is in {folder.LockFile}); stop it first.");
        }
        // The file is never deleted: removing it while another process opens it would let two hold it.
        file.SetLength(0);
        using (var writer = new StreamWriter(file, leaveOpen: true))
        {
            writer.Write(Environment.ProcessId);
        }
        file.Flush();
        return new DataFolderLock(file);
    }

    public void Dispose() => _file.Dispose();
}
