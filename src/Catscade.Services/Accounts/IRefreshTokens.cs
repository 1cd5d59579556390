namespace Catscade.Services.Accounts;

/// <summary>Where refresh tokens live: a bounded few per user, each dropped after long disuse.</summary>
internal interface IRefreshTokens
{
    /// <summary>A new token for the user; past the per-user bound the one unused longest goes.</summary>
    Task<string> IssueAsync(string uid);

    /// <summary>The user the token belongs to, marking it used; null when unknown, revoked or unused too long.</summary>
    Task<string?> RedeemAsync(string token);

    /// <summary>Every token of the user stops working.</summary>
    Task RevokeAllAsync(string uid);
}
