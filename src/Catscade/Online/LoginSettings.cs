namespace Catscade.Online;

/// <summary>The stored keys of the sign-in and their values.</summary>
public static class LoginSettings
{
    public const string LastLoginInfo = "LastLoginInfo";
    public const string EmailLogin = "EmailLogin";
    public const string EmailLoginPassword = "EmailLoginPassword";
    public const string GoogleLogin = "GoogleLogin";
    public const string Logout = "Logout";
}
