namespace Morva.Host.Assets;

// The steps' entry points, each a thin call into the class that holds that step's body and state.
public sealed partial class AssetUpdate
{
    /// <summary>
    /// Fetches the static configuration from the (test) HTTP root, or takes the developer override's text. On
    /// success the CDN roots are set up and <paramref name="onFinish"/> runs; every failure gives
    /// <paramref name="onError"/> the network error text.
    /// </summary>
    public void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError) =>
        StaticConfigStep.LoadStaticConfig(isTestHttpRoot, onFinish, onError);

    public void LoadStaticConfig(string configName, Action onLoadFinish, Action<string> onError) =>
        StaticConfigStep.LoadStaticConfig(configName, onLoadFinish, onError);

    /// <summary>The saved static configuration, or null when there is none or it does not read.</summary>
    public StaticConfig? ReadLocalStaticConfig() => StaticConfigStep.ReadLocalStaticConfig();

    /// <summary>
    /// Fetches the version record from the root in use, falling over to the next root after a root's last attempt.
    /// No root left, or a record that does not read, is the fatal network error.
    /// </summary>
    public void FetchVersionConfig(bool isTestVersionConfig, Action onFinish) =>
        VersionConfigStep.FetchVersionConfig(isTestVersionConfig, onFinish);

    /// <summary>The saved version record, read once; null when there is none.</summary>
    public VersionConfig? LocalVersionConfig => VersionConfigStep.LocalVersionConfig;

    /// <summary>Saves the fetched version record, when there is one, as plain JSON.</summary>
    public void SaveVersionConfig() => VersionConfigStep.SaveVersionConfig();
}
