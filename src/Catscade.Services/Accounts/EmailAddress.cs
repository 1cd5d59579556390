namespace Catscade.Services.Accounts;

/// <summary>The loose address check of the hosted service: one '@' with text on both sides.</summary>
internal static class EmailAddress
{
    private const int MaxLength = 254;

    public static bool IsValid(string email)
    {
        var at = email.IndexOf('@', StringComparison.Ordinal);
        return email.Length <= MaxLength
            && at > 0 && at < email.Length - 1
            && email.IndexOf('@', at + 1) < 0
            && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }

    /// <summary>Addresses are compared without regard to case, as the hosted service does.</summary>
    public static string Normalize(string email) => email.ToLowerInvariant();
}
