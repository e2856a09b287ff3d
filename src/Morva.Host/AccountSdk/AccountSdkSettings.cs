using Morva.Engine;

namespace Morva.Host.AccountSdk;

/// <summary>
/// Deployment settings of the account SDK, read from "account.json" in the deployment settings folder (kept under config/):
/// the SMS sign salt and the QQ client. Hidden from <see cref="ToString"/>, never logged.
/// </summary>
public sealed record AccountSdkSettings
{
    public const string FileName = "account.json";

    /// <summary>The 8 letters and digits mixed into the SMS-code sign.</summary>
    public string SmsSignSalt { get; init; } = "";

    /// <summary>The app's QQ client id (9 digits).</summary>
    public string QqAppId { get; init; } = "";

    /// <summary>The root of QQ's OAuth 2.0 authorize endpoint (its path "/oauth2.0/authorize" is added).</summary>
    public string QqAuthorizeEndpoint { get; init; } = "";

    public override string ToString() => "AccountSdkSettings { secrets hidden }";

    private static AccountSdkSettings? _current;

    /// <summary>The settings of this process, loaded from the deployment settings folder on first use.</summary>
    public static AccountSdkSettings Current
    {
        get => _current ??= DeploymentSettingsFile.Read<AccountSdkSettings>(DeploymentSettingsFile.InFolder(FileName), "Account SDK settings");
        set => _current = value;
    }
}
