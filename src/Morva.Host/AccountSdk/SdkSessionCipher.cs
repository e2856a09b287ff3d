using System.Security.Cryptography;
using System.Text;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.AccountSdk;

/// <summary>
/// Encrypts the remembered sessions at rest (AES-GCM, 256-bit key). The key lives outside the key-value store:
/// in the desktop's secret store when one answers, else in a file of the data folder readable by its user
/// alone. A text without the cipher's prefix is a plain value of an older build and is returned as it is.
/// </summary>
public static class SdkSessionCipher
{
    public const string Prefix = "enc1:";
    public const string KeyFileName = "sdkaccount.key";

    /// <summary>The name of the key in the desktop's secret store; one key per data folder.</summary>
    private static string SecretKeyName => "sdk-session-key:" + (KeyValueStore.Folder ?? Application.persistentDataPath);

    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    private static byte[]? _key;
    private static string? _keyFolder;

    static SdkSessionCipher() => RunState.Join(Reset);

    /// <summary>Where the key comes from; tests replace it. Null when no key can be had.</summary>
    public static Func<byte[]?> KeySource { get; set; } = DesktopKey;

    /// <summary>Forgets the cached key (a new data folder or key source).</summary>
    public static void Reset()
    {
        if (_key is not null) CryptographicOperations.ZeroMemory(_key);
        _key = null;
        _keyFolder = null;
    }

    /// <summary>The stored form of <paramref name="plain"/>; null when no key can be had (nothing may then be written).</summary>
    public static string? Encrypt(string plain)
    {
        var key = Key();
        if (key is null) return null;
        var data = Encoding.UTF8.GetBytes(plain);
        var blob = new byte[NonceSize + TagSize + data.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, data, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
        return Prefix + Convert.ToBase64String(blob);
    }

    /// <summary>
    /// The plain text of a stored value: a legacy plain value as it is, an encrypted one decrypted. Null when it
    /// cannot be decrypted (no key, another key, a damaged value).
    /// </summary>
    public static string? Decrypt(string stored)
    {
        if (!IsEncrypted(stored)) return stored;
        var key = Key();
        if (key is null) return null;
        try
        {
            var blob = Convert.FromBase64String(stored[Prefix.Length..]);
            if (blob.Length < NonceSize + TagSize) return null;
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    public static bool IsEncrypted(string? stored) => stored is not null && stored.StartsWith(Prefix, StringComparison.Ordinal);

    private static byte[]? Key()
    {
        var folder = KeyValueStore.Folder;
        if (_key is not null && _keyFolder == folder) return _key;
        _key = KeySource();
        _keyFolder = folder;
        return _key;
    }

    /// <summary>
    /// The key from the secret store when one answers (made there on first use; a key file an earlier run had
    /// to fall back on moves in), else from the key file.
    /// </summary>
    internal static byte[]? DesktopKey()
    {
        switch (SecretStore.Lookup(SecretKeyName, out var kept))
        {
            case SecretStore.Answer.Found:
                try
                {
                    var key = Convert.FromBase64String(kept!);
                    if (key.Length == KeySize) return key;
                }
                catch (FormatException)
                {
                }
                GameDebug.LogError("SdkSessionCipher: the secret store holds no usable key; the key file is used");
                return FileKey();
            case SecretStore.Answer.Missing:
                var path = KeyPath();
                bool hadFile = path is not null && File.Exists(path);
                var made = (hadFile ? FileKey() : null) ?? RandomNumberGenerator.GetBytes(KeySize);
                if (!SecretStore.Store(SecretKeyName, "Morva account sessions", Convert.ToBase64String(made))) return FileKey();
                if (hadFile) File.Delete(path!);
                return made;
            default:
                return FileKey();
        }
    }

    private static string? KeyPath()
    {
        var folder = KeyValueStore.Folder ?? Application.persistentDataPath;
        return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, KeyFileName);
    }

    /// <summary>The key in the data folder's key file, created with mode 0600 when missing; null when the folder cannot be used.</summary>
    internal static byte[]? FileKey()
    {
        if (KeyPath() is not { } path) return null;
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllBytes(path);
                if (existing.Length == KeySize) return existing;
                GameDebug.LogError("SdkSessionCipher: the key file has the wrong size; a new key is made");
            }
            var key = RandomNumberGenerator.GetBytes(KeySize);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(key);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("SdkSessionCipher: no key file can be kept: " + e.GetType().Name);
            return null;
        }
    }
}
