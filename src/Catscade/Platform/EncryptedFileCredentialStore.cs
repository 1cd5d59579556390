/*
 * Keeps a dictionary of secrets in memory and mirrors it to an encrypted file. The first Get or
 * Set loads the file, and a Set that changes something encrypts and rewrites the whole of it. Both
 * public methods hold one lock throughout, so the private methods that touch the dictionary or the
 * files count on being called inside it. Read and write failures of the expected kinds are logged
 * and not thrown to the caller.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Catscade.Engine.Diagnostics;

namespace Catscade.Platform;

/// <summary>
/// Protected credential storage where the system offers no secret store: one file readable by
/// its owner only, encrypted with AES-GCM under a random key that lives in another file in
/// another folder, so that a copy of the data folder alone reveals nothing. A file that cannot be
/// decrypted (a lost key, tampering) reads as empty and is replaced at the next write.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    /// <summary>
    /// Authenticated along with the data but not stored in the file: decryption fails unless the
    /// same bytes are given, so changing this text makes existing files unreadable.
    /// </summary>
    private static readonly byte[] Associated = Encoding.ASCII.GetBytes("catscade-credentials-v1");
    private readonly string _file;
    private readonly string _keyFile;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    /// <summary>
    /// Null until the first access; after that it is the working copy and the file is not read
    /// again.
    /// </summary>
    private Dictionary<string, string>? _values;

    public EncryptedFileCredentialStore(string file, string keyFile, ILog log)
    {
        _file = file;
        _keyFile = keyFile;
        _log = log;
    }

    public string Get(string key)
    {
        lock (_gate)
        {
            return Values().GetValueOrDefault(key, "");
        }
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            var values = Values();
            // True only if the stored content differs afterwards: removing a missing key or
            // setting an equal value gives false and costs no disk write.
            var changed = string.IsNullOrEmpty(value) ? values.Remove(key) : values.GetValueOrDefault(key) != value;
            if (!string.IsNullOrEmpty(value))
            {
                values[key] = value;
            }

            if (changed)
            {
                // The dictionary is already changed here, so if saving fails the new value still
                // serves this process but is lost at its end.
                Save(values);
            }
        }
    }

    private Dictionary<string, string> Values() => _values ??= Load();

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_file) || !File.Exists(_keyFile))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            var sealedBytes = File.ReadAllBytes(_file);
            var key = File.ReadAllBytes(_keyFile);
            if (key.Length != KeyBytes || sealedBytes.Length < NonceBytes + TagBytes)
            {
                throw new CryptographicException("wrong sizes");
            }

            // The file is laid out as nonce, tag, ciphertext, and GCM ciphertext is as long as its
            // plaintext: a 100-byte file holds 100 - 12 - 16 = 72 bytes of JSON.
            var plain = new byte[sealedBytes.Length - NonceBytes - TagBytes];
            using var aes = new AesGcm(key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), plain, Associated);
            // The JSON text "null" deserializes to null and counts as an empty store.
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) is { } read
                ? new Dictionary<string, string>(read, StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            _log.LogError("The saved credentials could not be read and are forgotten");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Save(Dictionary<string, string> values)
    {
        try
        {
            var key = KeyOrCreate();
            var plain = JsonSerializer.SerializeToUtf8Bytes(values);
            var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
            // A fresh nonce for each save, because GCM loses its protection when a nonce repeats
            // under the same key.
            RandomNumberGenerator.Fill(sealedBytes.AsSpan(0, NonceBytes));
            using (var aes = new AesGcm(key, TagBytes))
            {
                aes.Encrypt(sealedBytes.AsSpan(0, NonceBytes), plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), Associated);
            }

            // Wipes the serialized secrets from this buffer once they are encrypted.
            CryptographicOperations.ZeroMemory(plain);
            WritePrivate(_file, sealedBytes);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            _log.LogError($"The credentials could not be saved: {e.GetType().Name}");
        }
    }

    private byte[] KeyOrCreate()
    {
        // A key file of any other length is treated as missing and gets overwritten with a new
        // key.
        if (File.Exists(_keyFile) && File.ReadAllBytes(_keyFile) is { Length: KeyBytes } existing)
        {
            return existing;
        }

        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        // The key reaches the disk before the data encrypted under it; if this write throws, Save
        // stops and leaves the old data file as it was.
        WritePrivate(_keyFile, key);
        return key;
    }

    /// <summary>Writes through a temporary file made readable by its owner only, then renames it into place.</summary>
    private static void WritePrivate(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The temporary file sits beside its target, so the final move is a rename within one
        // folder and an interrupted write leaves the old file whole.
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
        }

        if (!OperatingSystem.IsWindows())
        {
            // The create mode applies only to a newly made file; a temporary file left by an
            // earlier run keeps its old mode until this call.
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: true);
    }
}
