using System.Text;
using Morva.Host.Core;
using Morva.Packaging;

namespace Morva.Host.Launcher;

/// <summary>
/// Code-module files: the project's own modules travel as the tag "VXDLL" followed by the package cipher's
/// output under the code-module key; other modules are stored as they are. Stateless; any thread.
/// </summary>
public static class DllHelper
{
    public const string DLL_TAG = CodeModules.Tag;

    /// <summary>The host's updatable assemblies, by assembly name. The platform is never updatable.</summary>
    public static IReadOnlyList<string> ProjectDlls => CodeModules.ProjectDlls;

    private static readonly byte[] Tag = Encoding.ASCII.GetBytes(DLL_TAG);
    private static (PackagingSettings Settings, PackageCipher Cipher)? _cipher;

    /// <summary>The code-module key: UTF-8 bytes of the deployment's key text.</summary>
    public static byte[] DLL_KEY => Encoding.UTF8.GetBytes(PackagingSettings.Current.DllKey);

    public static bool IsProjectDll(string? dllName) => CodeModules.IsProjectDll(dllName);

    public static byte[] EncryptDll(byte[] originBytes)
    {
        ArgumentNullException.ThrowIfNull(originBytes);
        var body = Cipher.Encrypt(originBytes);
        var result = new byte[Tag.Length + body.Length];
        Tag.CopyTo(result, 0);
        body.CopyTo(result, Tag.Length);
        return result;
    }

    /// <summary>
    /// The module inside a tagged file. The tag is not required (a mismatch is only logged); a file shorter
    /// than the tag or a body that does not decipher throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] DecryptDll(byte[] originBytes)
    {
        ArgumentNullException.ThrowIfNull(originBytes);
        if (originBytes.Length < Tag.Length) throw new InvalidDataException($"code-module file of {originBytes.Length} bytes is shorter than its tag");
        if (!originBytes.AsSpan(0, Tag.Length).SequenceEqual(Tag)) GameDebug.LogError("DecryptDll: the file does not start with " + DLL_TAG);
        return Cipher.Decrypt(originBytes.AsSpan(Tag.Length));
    }

    private static PackageCipher Cipher
    {
        get
        {
            var settings = PackagingSettings.Current;
            if (_cipher is not { } c || !ReferenceEquals(c.Settings, settings))
                _cipher = c = (settings, new PackageCipher(settings.DllKey, settings.Cipher));
            return c.Cipher;
        }
    }
}
