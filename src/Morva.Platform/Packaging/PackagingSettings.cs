using System.Text;
using Morva.Engine;

namespace Morva.Packaging;

/// <summary>
/// The mixing constants of the package cipher. The packaging tool and the app must hold the same values:
/// a change makes every published script package and code module unreadable.
/// </summary>
public sealed record CipherSettings
{
    public int ZRightShift { get; init; }
    public int YLeftShift { get; init; }
    public int YRightShift { get; init; }
    public int ZLeftShift { get; init; }
    /// <summary>The lowest of the two bits of the running sum that select the key word.</summary>
    public int KeySelectShift { get; init; }

    public override string ToString() => "CipherSettings { hidden }";
}

/// <summary>
/// Deployment settings shared with the packaging tool: the script package key, the code-module key and
/// the cipher's constants. Read from "packaging.json" beside the program (kept under config/); never logged.
/// </summary>
public sealed record PackagingSettings
{
    public const string FileName = "packaging.json";

    public string LuaKey { get; init; } = "";
    public string DllKey { get; init; } = "";
    public CipherSettings Cipher { get; init; } = new();

    public override string ToString() => "PackagingSettings { secrets hidden }";

    private static PackagingSettings? _current;

    /// <summary>The settings of this process, loaded from <see cref="DefaultPath"/> on first use.</summary>
    public static PackagingSettings Current
    {
        get => _current ??= Load(DefaultPath);
        set => _current = value;
    }

    public static string DefaultPath => DeploymentSettingsFile.InFolder(FileName);

    /// <summary>Whether <see cref="Current"/> can be had; otherwise <paramref name="error"/> says why (the file and the fault, never a key).</summary>
    public static bool TryGetCurrent(out string? error)
    {
        try
        {
            _ = Current;
            error = null;
            return true;
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads and checks a settings file; a missing or unreadable file is a deployment error.</summary>
    public static PackagingSettings Load(string path)
    {
        var settings = DeploymentSettingsFile.Read<PackagingSettings>(path, "Packaging settings");
        settings.Check(path);
        return settings;
    }

    private void Check(string path)
    {
        foreach (var key in new[] { LuaKey, DllKey })
        {
            int length = Encoding.UTF8.GetByteCount(key);
            if (length is 0 or > 16) throw new InvalidOperationException($"Packaging settings file {path} has a key that is not 1 to 16 bytes.");
        }
        var c = Cipher;
        if (new[] { c.ZRightShift, c.YLeftShift, c.YRightShift, c.ZLeftShift }.Any(s => s is < 1 or > 31) || c.KeySelectShift is < 0 or > 30)
            throw new InvalidOperationException($"Packaging settings file {path} has invalid cipher constants.");
    }
}
