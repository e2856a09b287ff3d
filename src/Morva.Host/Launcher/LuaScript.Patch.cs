using System.Globalization;
using System.Text;
using K4os.Compression.LZ4;
using Morva.Host.Core;

namespace Morva.Host.Launcher;

public sealed partial class LuaScript
{
    /// <summary>
    /// Applies a patch: its entries are added or replace, its deletion marks remove. A patch that is not
    /// newer than this package is refused with an error log and changes nothing.
    /// </summary>
    public void MergePatch(LuaScript patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        if (scriptVersion >= patch.scriptVersion)
        {
            GameDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Script Merge Error! ScriptVersion={0} PatchVersion={1}", scriptVersion, patch.scriptVersion));
            return;
        }
        scriptVersion = patch.scriptVersion;
        var summary = new StringBuilder();
        summary.Append(CultureInfo.InvariantCulture, $"合并补丁 version={patch.scriptVersion}\n");
        foreach (var info in patch.fileDict.Values)
        {
            if (info.uncompressLength != 0)
            {
                fileDict[info.name] = info;
                summary.Append(CultureInfo.InvariantCulture, $"+{info.name} size={info.uncompressLength}\n");
            }
            else if (fileDict.Remove(info.name))
            {
                summary.Append(CultureInfo.InvariantCulture, $"-{info.name}\n");
            }
        }
        GameDebug.Log(summary.ToString());
    }

    /// <summary>The patch from <paramref name="oldZip"/> to <paramref name="newZip"/>: changed and new entries, and deletion marks.</summary>
    public static LuaScript MakePatch(LuaScript oldZip, LuaScript newZip)
    {
        ArgumentNullException.ThrowIfNull(oldZip);
        ArgumentNullException.ThrowIfNull(newZip);
        var patch = new LuaScript { scriptVersion = newZip.scriptVersion };
        foreach (var (name, info) in newZip.fileDict)
        {
            if (!oldZip.fileDict.TryGetValue(name, out var old) || old.hash != info.hash) patch.fileDict[name] = info;
        }
        foreach (var name in oldZip.fileDict.Keys)
        {
            if (!newZip.fileDict.ContainsKey(name))
                patch.fileDict[name] = new LuaFileInfo { name = name, hash = LuaFileInfo.DeletedHash };
        }
        return patch;
    }

    /// <summary>Builds the entries from every ".lua" and ".pb" file under <paramref name="luaDir"/> (packaging tool).</summary>
    public void LoadFromDir(string luaDir)
    {
        fileDict.Clear();
        var root = Path.GetFullPath(luaDir);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (!file.EndsWith(".lua", StringComparison.Ordinal) && !file.EndsWith(".pb", StringComparison.Ordinal)) continue;
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            AddFile(name, File.ReadAllBytes(file));
        }
    }

    /// <summary>Adds or replaces the entry <paramref name="name"/> with <paramref name="content"/> compressed as one LZ4 block.</summary>
    public LuaFileInfo AddFile(string name, byte[] content)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(content);
        var block = new byte[LZ4Codec.MaximumOutputSize(content.Length)];
        int length = content.Length == 0 ? 0 : LZ4Codec.Encode(content, block, LZ4Level.L09_HC);
        var data = block[..length];
        var info = new LuaFileInfo { name = name, hash = MD5Hashing.HashBytes(data), uncompressLength = content.Length, compressData = data };
        fileDict[name] = info;
        return info;
    }
}
