namespace Morva.Tests;

/// <summary>
/// Gives the test process a data folder of its own (the engine's data folder and the key-value store's default
/// both follow MORVA_DATA_DIR), so test runs never write into the user's data folder nor share one with another
/// test run on the same machine; the apps the tests start inherit it unless given --data-dir.
/// </summary>
internal static class TestDataFolder
{
    public static readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morva-tests-data-" + Environment.ProcessId);

    private static int _applied;

    /// <summary>Sets the variable before anything reads the data folder; the folder is removed when the process ends.</summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref _applied, 1) == 1) return;
        Directory.CreateDirectory(Path);
        Environment.SetEnvironmentVariable("MORVA_DATA_DIR", Path);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
