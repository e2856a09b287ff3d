/*
 * Redirects the engine's packaged data folder to the repository's content directory while an
 * instance lives. The constructor searches upward from the test binaries and applies the new
 * options, and Dispose applies the earlier paths again, so hold it in a using.
 */
using Morva.Engine;

namespace Morva.Tests.UI;

/// <summary>Points the packaged data folder at the repository's content/ for the test's life.</summary>
internal sealed class DemoContent : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so both paths are read before Configure
    /// replaces them.
    /// </summary>
    private readonly string _oldGameData = Application.streamingAssetsPath;
    private readonly string _oldData = Application.persistentDataPath;

    public DemoContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Resources"))) dir = dir.Parent;
        Folder = dir is null ? throw new DirectoryNotFoundException("content/Resources not found above " + AppContext.BaseDirectory) : Path.Combine(dir.FullName, "content");
        Application.Configure(EngineOptions.Parse(new[] { "--game-data", Folder, "--data-dir", _oldData }));
    }

    public string Folder { get; }

    public void Dispose() => Application.Configure(EngineOptions.Parse(new[] { "--game-data", _oldGameData, "--data-dir", _oldData }));
}
