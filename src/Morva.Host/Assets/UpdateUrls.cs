using System.Globalization;

namespace Morva.Host.Assets;

/// <summary>
/// Where the update finds each file on the configuration server and on one CDN root. The ticks
/// ("?ver=") only keep caches from answering.
/// </summary>
public static class UpdateUrls
{
    /// <summary>The cache-buster: local date and time in 100 ns ticks since year 1. Tests fix it.</summary>
    public static Func<long> Ticks { get; set; } = () => DateTime.Now.Ticks;

    private static string Ver() => Ticks().ToString(CultureInfo.InvariantCulture);

    public static string StaticConfig(string configServer, string configName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/servers/{1}?ver={2}", configServer, configName, Ver());

    public static string VersionConfig(string root, bool test) =>
        string.Format(CultureInfo.InvariantCulture, "{0}?ver={1}", root + "/" + (test ? Assets.VersionConfig.GetTestFileName() : Assets.VersionConfig.GetFileName()), Ver());

    public static string DllManifest(string root, int dllVersion) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", root, GameResPath.DLL_VERSION_ROOT, DllVersion.GetFileName(dllVersion));

    public static string DllFile(string root, DllInfo info) => root + "/" + GameResPath.DLL_FILE_ROOT + "/" + info.ToFileName();

    public static string ResManifest(string root, int resVersion) =>
        root + "/" + GameResPath.RESCONFIG_ROOT + "/resConfig_" + resVersion.ToString(CultureInfo.InvariantCulture) + ".jz";

    /// <summary>The bundle root of a CDN root.</summary>
    public static string BundleRoot(string root) => root + "/" + GameResPath.REMOTE_BUNDLE_ROOT;

    public static string ScriptIndex(string root) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}?ver={3}", root, GameResPath.SCRIPT_ROOT, ScriptVersion.GetFileName(), Ver());

    public static string ScriptFile(string root, string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", root, GameResPath.SCRIPT_ROOT, name);

    public static string FullScript(string root, int resVersion) => ScriptFile(root, ScriptVersion.ScriptKey(resVersion));
}
