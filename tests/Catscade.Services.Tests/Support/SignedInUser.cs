/*
 * Holds one signed-in user's four strings, immutable and compared by value.
 */
namespace Catscade.Services.Tests.Support;

public sealed record SignedInUser(string Uid, string IdToken, string RefreshToken, string Email);
