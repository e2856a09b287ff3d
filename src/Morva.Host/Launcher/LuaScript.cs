using System.Text;
using K4os.Compression.LZ4;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Packaging;

namespace Morva.Host.Launcher;

/// <summary>
/// The enciphered script package "script": entries by name, each one LZ4 block kept compressed until
/// <see cref="Load"/> asks for it. Also the patch format (a package holding only what changed).
/// Not thread-safe; the update and the script loader use it on the main thread.
/// </summary>
public sealed partial class LuaScript
{
    /// <summary>One entry of the package.</summary>
    public sealed class LuaFileInfo
    {
        public const string DeletedHash = "00000000000000000000000000000000";

        public string name = "";
        /// <summary>MD5 of <see cref="compressData"/>, 32 upper-case hex digits.</summary>
        public string hash = "";
        public int uncompressLength;
        public byte[] compressData = Array.Empty<byte>();
    }

    // Room for a whole package without regrowth in the common case.
    private const int WriterCapacity = 2 * 1024 * 1024;

    private static (PackagingSettings Settings, PackageCipher Cipher)? _cipher;

    public Dictionary<string, LuaFileInfo> fileDict = new(StringComparer.Ordinal);

    public int scriptVersion { get; set; }

    /// <summary>The script package key: UTF-8 bytes of the deployment's key text.</summary>
    public static byte[] LUA_KEY => Encoding.UTF8.GetBytes(PackagingSettings.Current.LuaKey);

    private static PackageCipher Cipher
    {
        get
        {
            var settings = PackagingSettings.Current;
            if (_cipher is not { } c || !ReferenceEquals(c.Settings, settings))
                _cipher = c = (settings, new PackageCipher(settings.LuaKey, settings.Cipher));
            return c.Cipher;
        }
    }

    public static byte[] Encrypt(byte[] data) => Cipher.Encrypt(data);

    /// <summary>The plain stream; <see cref="InvalidDataException"/> when the bytes are not a package message.</summary>
    public static byte[] Decrypt(byte[] data) => Cipher.Decrypt(data);

    /// <summary>The package in the file, or null when it is missing or cannot be read (logged).</summary>
    public static LuaScript? CreataFrom(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = FileHelper.ReadAllBytes(path);
        if (bytes is null) return null;
        try
        {
            var script = new LuaScript();
            script.LoadFrom(bytes);
            return script;
        }
        catch (InvalidDataException e)
        {
            GameDebug.LogError("加载脚本错误\n" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Deciphers and parses a package, replacing this one's content. Damaged data throws
    /// <see cref="InvalidDataException"/> and leaves the package as it was.
    /// </summary>
    public void LoadFrom(byte[] encryptData)
    {
        ArgumentNullException.ThrowIfNull(encryptData);
        var (version, entries) = Parse(Decrypt(encryptData));
        fileDict = entries;
        scriptVersion = version;
    }

    /// <summary>Reads the file and loads it; a missing or unreadable file is logged and changes nothing.</summary>
    public void LoadFrom(string path)
    {
        if (!File.Exists(path))
        {
            GameDebug.LogError("脚本文件不存在 " + path);
            return;
        }
        try
        {
            LoadFrom(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("加载脚本错误\n" + e.Message);
        }
    }

    /// <summary>
    /// The plain content of the entry with exactly this name, or null when there is none. A block that does
    /// not decode to its stated length throws <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[]? Load(string name)
    {
        if (!fileDict.TryGetValue(name, out var info)) return null;
        var output = new byte[info.uncompressLength];
        if (info.uncompressLength == 0) return output;
        int decoded = LZ4Codec.Decode(info.compressData, output);
        if (decoded != info.uncompressLength)
            throw new InvalidDataException($"script entry {name} decodes to {decoded} bytes, not {info.uncompressLength}");
        return output;
    }

    public byte[] GetEncryptByte() => GetEncryptByte(scriptVersion);

    /// <summary>The enciphered package stream with <paramref name="version"/>; entries in ordinal name order.</summary>
    public byte[] GetEncryptByte(int version) => Encrypt(GetPlainBytes(version));

    /// <summary>Writes the enciphered package to <paramref name="path"/> (crash-safe) and returns the bytes.</summary>
    public byte[] SaveToFile(string path) => SaveToFile(path, scriptVersion);

    public byte[] SaveToFile(string path, int version)
    {
        var bytes = GetEncryptByte(version);
        FileHelper.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>The plain stream before enciphering.</summary>
    internal byte[] GetPlainBytes(int version)
    {
        using var stream = new MemoryStream(WriterCapacity);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(version);
            w.Write(fileDict.Count);
            // Ordinal: the bytes, and so the published MD5, must not depend on the machine's culture.
            foreach (var name in fileDict.Keys.Order(StringComparer.Ordinal))
            {
                var info = fileDict[name];
                w.Write(name);
                w.Write(info.hash ?? "");
                w.Write(info.uncompressLength);
                w.Write(info.compressData.Length);
                w.Write(info.compressData);
            }
        }
        return stream.ToArray();
    }

    internal static (int Version, Dictionary<string, LuaFileInfo> Entries) Parse(byte[] plain)
    {
        var entries = new Dictionary<string, LuaFileInfo>(StringComparer.Ordinal);
        try
        {
            using var r = new BinaryReader(new MemoryStream(plain, writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
            int version = r.ReadInt32();
            int count = r.ReadInt32();
            if (count < 0) throw new InvalidDataException("negative entry count " + count);
            for (int i = 0; i < count; i++)
            {
                var info = new LuaFileInfo { name = r.ReadString(), hash = r.ReadString(), uncompressLength = r.ReadInt32() };
                int blockLength = r.ReadInt32();
                if (info.uncompressLength < 0 || blockLength < 0 || blockLength > r.BaseStream.Length - r.BaseStream.Position)
                    throw new InvalidDataException($"entry {info.name} has bad lengths");
                info.compressData = r.ReadBytes(blockLength);
                if (!entries.TryAdd(info.name, info)) throw new InvalidDataException("duplicate entry " + info.name);
            }
            return (version, entries);
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException or IOException)
        {
            throw new InvalidDataException("script package is truncated or damaged: " + e.Message, e);
        }
    }
}
