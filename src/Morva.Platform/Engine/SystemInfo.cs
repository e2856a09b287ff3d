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
}
