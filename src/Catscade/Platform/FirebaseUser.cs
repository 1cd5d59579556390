namespace Catscade.Platform;

/// <summary>The signed-in user of the account service.</summary>
public sealed record FirebaseUser(string UserId, string? Email, string ProviderId);
