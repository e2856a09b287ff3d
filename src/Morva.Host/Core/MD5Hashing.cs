using System.Security.Cryptography;
using System.Text;

namespace Morva.Host.Core;

/// <summary>
/// MD5 as 32 hexadecimal digits: texts in lower case, bytes and files in upper case (the update
/// compares the upper-case form exactly). One-shot digests, safe on any thread.
/// </summary>
public static class MD5Hashing
{
    /// <summary>The script error for a <c>HashString</c> call from Lua that is neither (text) nor (encoding, text).</summary>
    public const string HashStringArgumentError = "invalid arguments to method: MD5Hashing.HashString";

    /// <summary>The script error for a <c>HashBytes</c> call from Lua that is neither a ByteArray nor a Lua string.</summary>
    public const string HashBytesArgumentError = "invalid arguments to method: MD5Hashing.HashBytes";

    public static string HashString(string text) => HashString(Encoding.UTF8, text);

    public static string HashString(Encoding encoding, string text) =>
        Convert.ToHexStringLower(MD5.HashData(encoding.GetBytes(text)));

    public static string HashBytes(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    public static string HashBytes(ByteArray bytes) => HashBytes(bytes.bytes);

    /// <summary>The same over raw bytes, such as a Lua string taken as it is (never through a UTF-16 string).</summary>
    public static string HashBytes(ReadOnlySpan<byte> bytes) => Convert.ToHexString(MD5.HashData(bytes));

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
