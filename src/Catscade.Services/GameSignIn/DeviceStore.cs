using System.Security.Cryptography;
using System.Text;
using Catscade.Services.Storage;

namespace Catscade.Services.GameSignIn;

/// <summary>
/// Registered devices. The device secret is random and long (checked at registration), so a
/// plain SHA-256 of it is enough; a slow hash guards guessable passwords, which these are not.
/// </summary>
internal sealed class DeviceStore(Store database, TimeProvider clock)
{
    public Task<Device> RegisterAsync(string secret, string displayName)
    {
        var device = new Device(SecretFile.RandomToken(16), NewPlayerId(), displayName, HashSecret(secret));
        return database.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO devices (device_id, secret_hash, display_name, player_id, created_ms) VALUES (@d, @s, @n, @p, @t)";
            command.Bind("@d", device.DeviceId);
            command.Bind("@s", device.SecretHash);
            command.Bind("@n", device.DisplayName);
            command.Bind("@p", device.PlayerId);
            command.Bind("@t", clock.GetUtcNow().ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
            return device;
        });
    }

    /// <summary>The device when the id is known and the secret is its secret; null otherwise.</summary>
    public Device? Authenticate(string deviceId, string secret)
    {
        var device = Find(deviceId);
        var given = Encoding.ASCII.GetBytes(HashSecret(secret));
        var stored = Encoding.ASCII.GetBytes(device?.SecretHash ?? new string('0', given.Length));
        return CryptographicOperations.FixedTimeEquals(given, stored) && device is not null ? device : null;
    }

    private Device? Find(string deviceId)
    {
        using var connection = database.OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_id, player_id, display_name, secret_hash FROM devices WHERE device_id = @d";
        command.Bind("@d", deviceId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Device(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    private static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Player ids look like the numeric subject ids of a Google account.</summary>
    private static string NewPlayerId()
    {
        var builder = new StringBuilder("1", 21);
        for (var i = 1; i < 21; i++)
        {
            builder.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        }
        return builder.ToString();
    }
}
