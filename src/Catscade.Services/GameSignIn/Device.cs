namespace Catscade.Services.GameSignIn;

/// <summary>A registered device: its id, the stable player id it signs in as, and the name shown.</summary>
internal sealed record Device(string DeviceId, string PlayerId, string DisplayName, string SecretHash);
