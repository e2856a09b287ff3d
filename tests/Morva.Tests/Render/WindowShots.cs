using Morva.Engine;
using Morva.Render;

namespace Morva.Tests.Render;

/// <summary>
/// A real window on a manual clock for picture tests (scripts/test provides a virtual display), and a
/// temp folder for the pictures; MORVA_KEEP_SHOTS names a folder that keeps them for a look.
/// </summary>
internal sealed class WindowShots : IDisposable
{
    public WindowShots(int width, int height, string title, string folderPrefix)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through scripts/test, which provides one");
        Dir = Directory.CreateTempSubdirectory(folderPrefix);
        Window = new RaylibWindowBackend(width, height, title, 60);
        Loop = FrameLoop.Start(Window, new ManualClock());
    }

    public DirectoryInfo Dir { get; }

    public RaylibWindowBackend Window { get; }

    public FrameLoop Loop { get; }

    public void Dispose()
    {
        Window.Dispose();
        var keep = Environment.GetEnvironmentVariable("MORVA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Dir.GetFiles("*.png")) f.CopyTo(Path.Combine(keep, f.Name), overwrite: true);
        }
        Dir.Delete(recursive: true);
    }
}
