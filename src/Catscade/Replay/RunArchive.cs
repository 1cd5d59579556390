using System.Globalization;
using Catscade.Engine.Diagnostics;

namespace Catscade.Replay;

/// <summary>
/// The folder of finished runs (<c>runs/</c> in the game's data folder): one record a file, named
/// by the time it was saved so that names sort by time, the newest <see cref="Kept"/> kept. A run
/// that cannot be saved is said in the log; the game goes on.
/// </summary>
public sealed class RunArchive(string directory, ILog log, TimeProvider? clock = null)
{
    public const string FolderName = "runs";
    public const int Kept = 20;
    private const string Prefix = "run-";
    private const string Extension = ".json";

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public string Directory { get; } = directory;

    public static RunArchive In(string dataDirectory, ILog log) => new(Path.Combine(dataDirectory, FolderName), log);

    /// <summary>The records kept, oldest first.</summary>
    public IReadOnlyList<string> Files()
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            return [];
        }

        var files = System.IO.Directory.GetFiles(Directory, Prefix + "*" + Extension)
            .Where(f => Path.GetFileName(f).EndsWith(Extension, StringComparison.Ordinal))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Writes the record (whole or not at all), then lets go of the oldest beyond the newest 20; the file's path, or null when it could not be written.</summary>
    public string? Save(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var path = Path.Combine(Directory, NameFor(record));
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var partial = path + ".partial";
            File.WriteAllText(partial, RunRecordJson.Write(record));
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"The run was not saved: {path} cannot be written ({e.Message})");
            return null;
        }

        log.Log($"Run saved to {path}");
        Prune();
        return path;
    }

    private string NameFor(RunRecord record)
    {
        var saved = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{Prefix}{saved}-{record.Seed:x8}{Extension}");
    }

    private void Prune()
    {
        var files = Files();
        for (var i = 0; i < files.Count - Kept; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError($"An old run was not deleted: {files[i]} ({e.Message})");
            }
        }
    }
}
