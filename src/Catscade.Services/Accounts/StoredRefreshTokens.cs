/*
 * Issues, redeems and revokes refresh tokens, each a row with the token's hash, its user and the
 * times of creation and last use. The plain token leaves only through the answer of IssueAsync;
 * later calls find its row by hashing what the client presents. Issuing and redeeming share one
 * idle cutoff, so a token unused too long is refused even before its row is pruned.
 */
using System.Security.Cryptography;
using System.Text;
using Catscade.Services.Storage;

namespace Catscade.Services.Accounts;

/// <summary>Refresh tokens in the `refresh_tokens` table, kept only as hashes.</summary>
internal sealed class StoredRefreshTokens(Store database, int maxPerUser, TimeSpan idleLifetime, TimeProvider clock) : IRefreshTokens
{
    public async Task<string> IssueAsync(string uid)
    {
        var token = SecretFile.RandomToken(32);
        var now = Now();
        await database.WriteAsync(session =>
        {
            // Inserted before the trim so that the new token counts towards the bound: with a
            // bound of 5 and five tokens held, this makes six and the trim drops the one unused
            // longest.
            var insert = session.Prepared("INSERT INTO refresh_tokens (token_hash, uid, created_ms, last_used_ms) VALUES (@h, @u, @t, @t)");
            insert.Bind("@h", Hash(token));
            insert.Bind("@u", uid);
            insert.Bind("@t", now);
            insert.ExecuteNonQuery();
            // The user's oldest beyond the bound, then everyone's that have gone unused too long.
            var trim = session.Prepared(
                "DELETE FROM refresh_tokens WHERE uid = @u AND token_hash NOT IN "
                + "(SELECT token_hash FROM refresh_tokens WHERE uid = @u ORDER BY last_used_ms DESC, created_ms DESC LIMIT @n)");
            trim.Bind("@u", uid);
            trim.Bind("@n", maxPerUser);
            trim.ExecuteNonQuery();
            var prune = session.Prepared("DELETE FROM refresh_tokens WHERE last_used_ms < @t");
            // Not limited to this user, so any sign-in also clears the idle tokens of others.
            prune.Bind("@t", IdleCutoff(now));
            return prune.ExecuteNonQuery();
        }).ConfigureAwait(false);
        return token;
    }

    public Task<string?> RedeemAsync(string token)
    {
        var now = Now();
        return database.WriteAsync(session =>
        {
            // Checking and marking are one statement, so no revocation can fall between them. When
            // no row matches, nothing is returned and the answer is null.
            var use = session.Prepared("UPDATE refresh_tokens SET last_used_ms = @t WHERE token_hash = @h AND last_used_ms >= @c RETURNING uid");
            use.Bind("@t", now);
            use.Bind("@h", Hash(token));
            use.Bind("@c", IdleCutoff(now));
            return use.ExecuteScalar() as string;
        });
    }

    public Task RevokeAllAsync(string uid) => database.WriteAsync(session =>
    {
        var revoke = session.Prepared("DELETE FROM refresh_tokens WHERE uid = @u");
        revoke.Bind("@u", uid);
        return revoke.ExecuteNonQuery();
    });

    // Refresh tokens are long random strings, so a plain hash keeps a stolen database from yielding them.
    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// A token last used exactly at the cutoff still redeems, and the prune, which deletes only
    /// older ones, keeps it.
    /// </summary>
    private long IdleCutoff(long now) => now - (long)idleLifetime.TotalMilliseconds;

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
