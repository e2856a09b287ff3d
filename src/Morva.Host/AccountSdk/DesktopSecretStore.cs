namespace Morva.Host.AccountSdk;

/// <summary>The desktop's secret store (the Secret Service); answers nothing until it is reached.</summary>
internal static class DesktopSecretStore
{
    /// <summary>The SDK's key from the secret store, stored there first when missing; null when no store answers.</summary>
    public static byte[]? LookupOrCreate() => null;
}
