using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.UI;

namespace Morva.Host.AccountSdk;

/// <summary>
/// Finds an account-SDK template: through the asset loader when the manifest lists its bundle (the
/// running app), else among the packaged resources (tools and tests that run without a loader).
/// A template neither holds goes to the loader, which logs why it is missing. Main thread.
/// </summary>
internal static class SdkTemplates
{
    public static GameObject? Load(string path)
    {
        if (!ResourceManager.IsExist(path) && DialogTemplates.Packaged(path) is { } packaged) return packaged;
        return ResourceManager.Load(path) as GameObject;
    }
}
