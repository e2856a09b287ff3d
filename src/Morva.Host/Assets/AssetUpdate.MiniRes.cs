/*
 * Holds the mode that governs small-install bundle downloads.
 */
namespace Morva.Host.Assets;

public sealed partial class AssetUpdate
{
    /// <summary>When small-install bundles may download.</summary>
    public enum AutoUpgradeType
    {
        NONE = 0,
        WIFI = 1,
        ALL = 2,
    }

    /// <summary>
    /// FetchLastestResConfig overwrites this once the manifest reads: WIFI on WiFi, otherwise NONE.
    /// </summary>
    public AutoUpgradeType AutoUpgrade = AutoUpgradeType.WIFI;
}
