/*
 * Reads the host's hardware state for the Android side, each method on its own with no shared
 * state. Memory and battery come from the Linux /proc and /sys trees, storage and network from
 * .NET's own classes. The expected read failures are caught and turned into a fallback value, so
 * callers get a usable answer instead of an exception.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Morva.Engine;

namespace Morva.Android;

/// <summary>What the desktop machine itself says about memory, storage, network and battery.</summary>
internal static class DesktopDevice
{
    /// <summary>A /proc/meminfo value in kB, 0 when it cannot be read.</summary>
    public static long MemInfoKB(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                // The colon makes the match exact: "Active" must not pick up the "Active(anon):"
                // line.
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                // "MemTotal:   16000 kB" leaves "16000" and "kB"; only the number is parsed.
                var parts = line[(key.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when no line has the key or the file is unreadable, as on a system without
        // /proc.
        return 0;
    }

    /// <summary>Free space in kB on the drive of the data folder.</summary>
    public static long FreeStorageKB()
    {
        // Bytes divided by 1024, rounded down. The full path is needed so that a relative data
        // folder still resolves to a drive.
        try { return new DriveInfo(Path.GetFullPath(Application.persistentDataPath)).AvailableFreeSpace / 1024; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }

    public static long TotalStorageKB()
    {
        try { return new DriveInfo(Path.GetFullPath(Application.persistentDataPath)).TotalSize / 1024; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }

    public static string NetworkType() => NetworkInterface.GetIsNetworkAvailable() ? "WIFI" : "NONE";

    public static string MacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Takes the first adapter that is up and not loopback, so the answer can change as
                // adapters come and go.
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || nic.OperationalStatus != OperationalStatus.Up) continue;
                var bytes = nic.GetPhysicalAddress().GetAddressBytes();
                // Only six-byte addresses count, which skips adapters with an empty one; "x2"
                // pads, so 10 becomes "0a".
                if (bytes.Length == 6) return string.Join(":", bytes.Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));
            }
        }
        catch (NetworkInformationException) { }
        return "02:00:00:00:00:00";
    }

    /// <summary>Battery level and charging state from /sys/class/power_supply; a desktop without one is full and not charging.</summary>
    public static (int Level, bool Charging) Battery()
    {
        try
        {
            const string root = "/sys/class/power_supply";
            if (Directory.Exists(root))
            {
                foreach (var dir in Directory.GetDirectories(root))
                {
                    var typeFile = Path.Combine(dir, "type");
                    if (!File.Exists(typeFile) || File.ReadAllText(typeFile).Trim() != "Battery") continue;
                    // Unparsable text counts as 100, while a missing capacity file throws and ends
                    // in the fallback below.
                    int level = int.TryParse(File.ReadAllText(Path.Combine(dir, "capacity")).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 100;
                    var status = File.Exists(Path.Combine(dir, "status")) ? File.ReadAllText(Path.Combine(dir, "status")).Trim() : "";
                    // The first battery found decides. "Full" counts as charging; a missing status
                    // file does not.
                    return (level, status is "Charging" or "Full");
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (100, false);
    }
}
