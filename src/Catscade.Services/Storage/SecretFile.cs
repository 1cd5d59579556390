using System.Security.Cryptography;

namespace Catscade.Services.Storage;

/// <summary>Files that hold secrets: created readable and writable by the owner only.</summary>
internal static class SecretFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the file, or creates it with the text that <paramref name="create"/> makes.</summary>
    public static string ReadOrCreate(string path, Func<string> create)
    {
        if (File.Exists(path))
        {
            return File.ReadAllText(path);
        }
        var text = create();
        Write(path, text);
        return text;
    }

    /// <summary>Writes the text so that no other user can read it, not even for a moment.</summary>
    public static void Write(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            // The mode is applied when the file is created, so the secret is never world-readable.
            options.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }
        if (!OperatingSystem.IsWindows())
        {
            // An existing file keeps its old mode on FileMode.Create; tighten it as well.
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }

    /// <summary>
    /// Makes an empty owner-only file if none exists. SQLite gives its -wal and -shm files the
    /// database file's mode, so creating the database this way keeps all three private.
    /// </summary>
    public static void EnsurePrivate(string path)
    {
        if (!File.Exists(path))
        {
            Write(path, "");
        }
    }

    /// <summary>A random token of the given number of bytes, base64url without padding.</summary>
    public static string RandomToken(int bytes) => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));
}
