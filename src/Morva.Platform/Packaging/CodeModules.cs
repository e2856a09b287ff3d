namespace Morva.Packaging;

/// <summary>
/// The host's updatable code modules and the form the update installs them in: the tag "VXDLL" followed by the
/// package cipher's output under the code-module key. Kept in the platform so that the app can choose and decipher
/// an installed module before any host module is loaded. Stateless; any thread.
/// </summary>
public static class CodeModules
{
    public const string Tag = "VXDLL";

    /// <summary>The host's updatable assemblies, by assembly name. The platform and the app are never updatable.</summary>
    public static readonly IReadOnlyList<string> ProjectDlls = new[]
    {
        "Morva.Host", "Morva.Host-firstpass", "Morva.Host.Scripts", "Morva.Host.Scripts-firstpass",
    };

    public static bool IsProjectDll(string? name) => name is not null && ProjectDlls.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// The module inside an installed project-module file. A file without the tag, or whose body does not
    /// decipher, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Decipher(ReadOnlySpan<byte> file, PackagingSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (file.Length < Tag.Length || !file[..Tag.Length].SequenceEqual("VXDLL"u8))
            throw new InvalidDataException("the file does not start with " + Tag);
        return new PackageCipher(settings.DllKey, settings.Cipher).Decrypt(file[Tag.Length..]);
    }
}
