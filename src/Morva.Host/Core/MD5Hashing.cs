using System.Security.Cryptography;
using System.Text;

namespace Morva.Host.Core;

/// <summary>
/// MD5 as 32 hexadecimal digits: texts in lower case, bytes and files in upper case (the update
/// compares the upper-case form exactly). One-shot digests, safe on any thread.
/// </summary>
public static class MD5Hashing
{
    public static string HashString(string text) => HashString(Encoding.UTF8, text);

    public static string HashString(Encoding encoding, string text) =>
        Convert.ToHexStringLower(MD5.HashData(encoding.GetBytes(text)));

    public static string HashBytes(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    public static string HashBytes(ByteArray bytes) => HashBytes(bytes.bytes);

    /// <summary>The digest of the whole file; empty text (the failure logged) when it cannot be read.</summary>
    public static string HashFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError(e.Message);
            return "";
        }
    }
}
