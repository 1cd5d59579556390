using System.Text.Json;

namespace Catscade.Services.Accounts;

/// <summary>A token whose signature, issuer, audience and times checked out.</summary>
internal sealed record VerifiedToken(string Subject, DateTimeOffset Expires, JsonElement Claims);
