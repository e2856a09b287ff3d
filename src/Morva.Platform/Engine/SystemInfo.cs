namespace Morva.Engine;

/// <summary>Facts about the machine, as far as the game asks for them.</summary>
public static class SystemInfo
{
    /// <summary>The model name the game sees; the desktop reports its own.</summary>
    public static string deviceModel => "Linux Desktop";

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Physical memory in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int processorCount => Environment.ProcessorCount;

    private static readonly object IdLock = new();
    private static string? _deviceId;

    /// <summary>
    /// A random id made on first use and kept in the data folder ("deviceuid"), so it stays the
    /// same across runs of this installation. It identifies the device: never log or show it.
    /// Any thread.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (IdLock) return _deviceId ??= LoadOrMakeDeviceId(Path.Combine(Application.persistentDataPath, "deviceuid"));
        }
    }

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    internal static string LoadOrMakeDeviceId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32 && kept.All(Uri.IsHexDigit))
                {
                    // An older build wrote it with the default mode.
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UserOnly);
                    return kept;
                }
            }
            var made = Guid.NewGuid().ToString("N");
            // Written aside and renamed over, so a crash never leaves half an id.
            var temp = path + ".tmp";
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Readable by its user alone: the id identifies the device.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(made);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("device id could not be kept: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>Forgets the id read so far (a new data folder).</summary>
    internal static void ResetDeviceId()
    {
        lock (IdLock) _deviceId = null;
    }
}
