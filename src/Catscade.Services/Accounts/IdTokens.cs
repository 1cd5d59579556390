/*
 * Builds the claims of an ID token from an account and its federated identities, then has the
 * TokenAuthority turn them into the token string. Nothing is stored or looked up here, so the
 * caller must pass the identities in.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Catscade.Services.Accounts;

/// <summary>The claims of the account service's ID tokens, as the hosted service sets them.</summary>
internal static class IdTokens
{
    /// <summary>
    /// Whole seconds as culture-free text; a lifetime of one hour would give "3600".
    /// </summary>
    public static readonly string ExpiresIn = ((long)TokenAuthority.Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    public static string Issue(TokenAuthority authority, Account account, IReadOnlyList<(string ProviderId, string FederatedId)> federated)
    {
        var identities = new JsonObject();
        if (account.Email is { } email)
        {
            identities["email"] = new JsonArray(email);
        }
        foreach (var (providerId, federatedId) in federated)
        {
            // Setting by key means that a provider listed twice keeps only its last id.
            identities[providerId] = new JsonArray(federatedId);
        }
        // LastLoginMs is in milliseconds while auth_time counts seconds, hence the division.
        var claims = new JsonObject
        {
            ["sub"] = account.Uid,
            ["user_id"] = account.Uid,
            ["auth_time"] = account.LastLoginMs / 1000,
        };
        if (account.DisplayName is { } name)
        {
            claims["name"] = name;
        }
        if (account.Email is not null)
        {
            claims["email"] = account.Email;
            claims["email_verified"] = false;
        }
        claims["firebase"] = new JsonObject { ["identities"] = identities, ["sign_in_provider"] = account.Provider };
        return authority.Issue(claims);
    }
}
