namespace Ludo.Net.Protocol;

/// <summary>Keys of the authentication argument map.</summary>
public static class AuthArgs
{
    public const string CheckUserName = "checkusername";
    public const string Register = "register";
    public const string UserName = "username";
    public const string Password = "password";

    /// <summary>A signed identity proof naming the user name, from phone or device sign-in.</summary>
    public const string Proof = "proof";

    /// <summary>This device's secret: registered by a proven login, enough on its own for later logins.</summary>
    public const string DeviceSecret = "devicesecret";
}
