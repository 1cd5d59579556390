namespace Catscade.Services.Accounts;

/// <summary>One user of the account service. Times are Unix milliseconds.</summary>
internal sealed record Account(
    string Uid,
    string? Email,
    string? PasswordHash,
    string? DisplayName,
    string Provider,
    long CreatedMs,
    long LastLoginMs,
    long? PasswordUpdatedMs);
