using System.Globalization;
using Morva.Engine;
using Morva.Host.Assets;

namespace Morva.Host.Core;

/// <summary>The host's compiled-in versions and the resource version text shown by the update, logs and scripts.</summary>
public static class GameVersion
{
    public static int frameworkVersion = 5;
    public static int dllVersion = 6;

    public const string PackagedManifestName = "resConfig.jz";

    public static string AppVersion => Application.version;

    /// <summary>The update's current manifest's version; 0 while there is none.</summary>
    public static int ConfigResVersion => AssetUpdate.Instance?.CurResConfig?.Version ?? 0;

    public static int ConfigSvnVersion => AssetUpdate.Instance?.CurResConfig?.svnVersion ?? 0;

    /// <summary>"1.{framework}.{dll}.{resource}": 1.5.6.0 before a manifest is loaded.</summary>
    public static string ResVersion => Format(ConfigResVersion);

    /// <summary>The resource version of the packaged manifest; 1.5.6.0 after the error line when it cannot be read.</summary>
    public static string LocalAppVersion => Format(ReadPackagedManifest()?.Version ?? 0);

    /// <summary>The svn version of the packaged manifest; 0 after the error line when it cannot be read.</summary>
    public static int LocalSvnVersion => ReadPackagedManifest()?.svnVersion ?? 0;

    private static string Format(int resVersion) =>
        string.Format(CultureInfo.InvariantCulture, "1.{0}.{1}.{2}", frameworkVersion, dllVersion, resVersion);

    private static ResConfig? ReadPackagedManifest()
    {
        var path = Path.Combine(Application.streamingAssetsPath, PackagedManifestName);
        var bytes = FileHelper.ReadAllBytes(path);
        if (bytes is null || bytes.Length == 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror", path));
            return null;
        }
        return ResConfig.ReadFile(bytes, true);
    }
}

/// <summary>The version of the native shell around the host.</summary>
public static class FrameworkVersion
{
    public static int ver = 27000;

    public static string ShowVersion => "v" + ver.ToString(CultureInfo.InvariantCulture);
}
