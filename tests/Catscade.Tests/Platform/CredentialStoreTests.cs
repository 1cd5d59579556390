/*
 * Stores one password through EncryptedFileCredentialStore, reads it back through a second
 * instance, then deletes the key file and checks that a third instance returns an empty string.
 */
using Catscade.Engine.Diagnostics;
using Catscade.Platform;
using Catscade.TestSupport.Files;

namespace Catscade.Tests.Platform;

public sealed class CredentialStoreTests
{
    [Fact]
    public void The_password_is_sealed_at_rest_readable_by_its_owner_only_and_useless_without_its_key()
    {
        using var folder = new TempFolder("catscade-credentials-");
        var dir = folder.Path;
        var file = Path.Combine(dir, "data", "credentials.bin");
        var key = Path.Combine(dir, "keys", "credentials.key");
        new EncryptedFileCredentialStore(file, key, new MemoryLog()).Set("EmailLoginPassword", "hunter2-secret");

        // A new instance has not seen the Set call, so the value can only come from the two files.
        Assert.Equal("hunter2-secret", new EncryptedFileCredentialStore(file, key, new MemoryLog()).Get("EmailLoginPassword"));
        Assert.DoesNotContain("hunter2", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);
        // Unix file modes cannot be read on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }

        File.Delete(key);
        var log = new MemoryLog();
        var keyless = new EncryptedFileCredentialStore(file, key, log);
        Assert.Equal("", keyless.Get("EmailLoginPassword"));
        // Writing after the key is lost must not throw either; the log check below covers both
        // keyless calls.
        keyless.Set("EmailLoginPassword", "");
        Assert.DoesNotContain(log.Lines.Concat(log.Errors), l => l.Contains("hunter2", StringComparison.Ordinal));
    }
}
