/*
 * Keeps what ServerFixture.SignUp got back, so tests can pass IdToken as Db's auth.
 */
namespace Catscade.TestSupport.Services;

public sealed record SignedInUser(string Uid, string IdToken, string RefreshToken, string Email);
