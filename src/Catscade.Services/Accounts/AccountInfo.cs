/*
 * Turns a stored account and its provider links into the JSON user object that the lookup endpoint
 * returns. It only reads its arguments; the caller fetches the links first.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Catscade.Services.Accounts;

/// <summary>One user as accounts:lookup describes it. The password hash is never given out.</summary>
internal static class AccountInfo
{
    /// <summary>
    /// Fixed text sent in place of the hash, so a client can tell that a password is set and
    /// nothing more.
    /// </summary>
    private const string Redacted = "UkVEQUNURUQ=";

    public static JsonObject Describe(Account account, IReadOnlyList<(string ProviderId, string FederatedId)> federated)
    {
        var providers = new JsonArray();
        // Accounts made through a provider are stored without an address, so they get no password
        // entry here.
        if (account.Email is { } email)
        {
            providers.Add(new JsonObject { ["providerId"] = AccountStore.PasswordProvider, ["rawId"] = email, ["federatedId"] = email, ["email"] = email });
        }
        foreach (var (providerId, federatedId) in federated)
        {
            providers.Add(new JsonObject { ["providerId"] = providerId, ["rawId"] = federatedId, ["federatedId"] = federatedId, ["displayName"] = account.DisplayName });
        }
        // The login and creation times go out as strings of decimal digits in milliseconds, while
        // passwordUpdatedAt below is a JSON number.
        var user = new JsonObject
        {
            ["localId"] = account.Uid,
            ["emailVerified"] = false,
            ["providerUserInfo"] = providers,
            ["validSince"] = (account.CreatedMs / 1000).ToString(CultureInfo.InvariantCulture),
            ["disabled"] = false,
            ["lastLoginAt"] = account.LastLoginMs.ToString(CultureInfo.InvariantCulture),
            ["createdAt"] = account.CreatedMs.ToString(CultureInfo.InvariantCulture),
        };
        // Absent values are left out here, unlike in the sign-in answers, which send an empty
        // string.
        if (account.Email is not null)
        {
            user["email"] = account.Email;
        }
        if (account.DisplayName is not null)
        {
            user["displayName"] = account.DisplayName;
        }
        if (account.PasswordHash is not null)
        {
            user["passwordHash"] = Redacted;
            user["passwordUpdatedAt"] = account.PasswordUpdatedMs;
        }
        return user;
    }
}
