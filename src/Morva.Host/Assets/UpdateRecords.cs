using System.Globalization;
using System.Text.Json.Serialization;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.Assets;

/// <summary>The version record on the CDN. JSON keys are the field names.</summary>
public sealed class VersionConfig
{
    public int frameworkVer;
    public int dllVersion;
    /// <summary>The resource manifest's version, and the script package's.</summary>
    public int resVersion;
    public bool forceUpdate = true;
    public string helpUrl = "";

    [JsonIgnore]
    public string ResVersion => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", frameworkVer, dllVersion, resVersion);

    [JsonIgnore]
    public int scriptVersion => resVersion;

    public static string GetFileName() => GameResPath.VERSIONCONFIG_FILE;

    public static string GetTestFileName() => "versionConfigTest.json";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "frameworkVer: {0}\ndllVersion: {1}\nresVersion: {2}\nforceUpdate: {3}", frameworkVer, dllVersion, resVersion, forceUpdate ? "True" : "False");
}

public sealed class ServerData
{
    public string name = "";
    public string ver = "";
    public string url = "";
}

/// <summary>Declared with the records; the host neither builds nor reads it.</summary>
public sealed class ServerInfo
{
    public string name = "";
    public List<ServerData> datalist = new();
}

/// <summary>The code-module manifest.</summary>
public sealed class DllVersion
{
    public long Version;
    public Dictionary<string, DllInfo> Manifest = new(StringComparer.Ordinal);

    public string ToFileName() => GetFileName(Version);

    public static string GetFileName(long version) => "dllVersion_" + version.ToString(CultureInfo.InvariantCulture) + ".json";

    public static string ToFileName(int version) => GetFileName(version);

    /// <summary>
    /// The manifest in <paramref name="json"/>, or null (logged) when the text is not one or an entry's name or
    /// digest could not safely name a file.
    /// </summary>
    public static DllVersion? Parse(string? json) => Checked(JsonHelper.ToObject<DllVersion>(json));

    /// <summary>The manifest in a saved file's bytes, or null; text that is not JSON throws a JSON fault, unlogged.</summary>
    internal static DllVersion? ParseSaved(byte[] bytes) => Checked(JsHelper.ToCollection<DllVersion>(System.Text.Encoding.UTF8.GetString(bytes)));

    private static DllVersion? Checked(DllVersion? record)
    {
        if (record is null) return null;
        record.Manifest ??= new(StringComparer.Ordinal);
        foreach (var (key, info) in record.Manifest)
        {
            if (info is null || !info.IsSafe())
            {
                GameDebug.LogError("DllVersion refused: entry " + key + " has an unsafe module name or digest");
                return null;
            }
        }
        return record;
    }
}

/// <summary>One code module of the manifest: the published file is "{dllName}_{MD5}.dll".</summary>
public sealed class DllInfo
{
    public string dllName = "";
    public string MD5 = "";
    public long size;

    public string ToFileName() => dllName + "_" + MD5 + ".dll";

    /// <summary>Both parts become file names: a plain name without separators or "..", and 32 hex digits.</summary>
    internal bool IsSafe() =>
        PlainName(dllName) && MD5 is { Length: 32 } && MD5.All(char.IsAsciiHexDigit);

    internal static bool PlainName(string? name) => !string.IsNullOrWhiteSpace(name) && SafeName.IsPlainName(name);
}

/// <summary>The script index: patches "patch_{A}_{B}" and full packages "script_{N}".</summary>
public sealed class ScriptVersion
{
    public const string ScriptKeyPrefix = "script_";

    public Dictionary<string, ScriptInfo> Patchs = new(StringComparer.Ordinal);
    public Dictionary<string, ScriptInfo> Scripts = new(StringComparer.Ordinal);

    public static string GetFileName() => "scriptVersion.json";

    public static string PatchKey(int from, int to) => string.Format(CultureInfo.InvariantCulture, "patch_{0}_{1}", from, to);

    public static string ScriptKey(int version) => ScriptKeyPrefix + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The full-package versions from <paramref name="curVer"/> to <paramref name="newVer"/> ascending, or null when
    /// they do not make a chain of at least two that starts and ends there. Keys that are not numbers are skipped.
    /// </summary>
    public List<int>? GetPatchList(int curVer, int newVer)
    {
        var list = new List<int>();
        foreach (var key in (Scripts ?? new()).Keys)
        {
            if (!key.StartsWith(ScriptKeyPrefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(key.AsSpan(ScriptKeyPrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) continue;
            if (n >= curVer && n <= newVer) list.Add(n);
        }
        list.Sort();
        return list.Count >= 2 && list[0] == curVer && list[^1] == newVer ? list : null;
    }
}

public sealed class ScriptInfo
{
    /// <summary>The file name under the CDN's script folder.</summary>
    public string name = "";
    public long size;
    public string md5 = "";
}

/// <summary>The bundles a small install still lacks, with their replacement keys.</summary>
public sealed class MiniResConfig
{
    public Dictionary<string, string> replaceResConfig = new(StringComparer.Ordinal);
}

/// <summary>The difference between two resource manifests; in memory only.</summary>
public sealed class ResPatchInfo
{
    public int CurVer;
    public int CurSvnVer;
    public uint CurLz4CRC;
    public uint CurLzmaCRC;
    public uint CurTexCRC;
    public int EndVer;
    public int EndSvnVer;
    public uint EndLz4CRC;
    public uint EndLzmaCRC;
    public uint EndTexCRC;
    public long TotalFileSize;
    public List<ResInfo> updateList = new();
    public List<string> removeList = new();

    public string ToFileName() => string.Format(CultureInfo.InvariantCulture, "patch_{0}_{1}.json", CurVer, EndVer);
}
