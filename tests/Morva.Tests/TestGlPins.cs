using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morva.Tests;

/// <summary>
/// The window tests open and close many windows in one process, and each close unloads the GL libraries the window
/// library and the display's driver loaded (its dlclose drops the last reference). A GL call that comes after a close then jumps into unmapped
/// code and ends the test host with a segfault. One extra reference held for the whole run keeps them mapped; a
/// stray call without a context then reaches the dispatcher's no-op entries.
/// </summary>
internal static class TestGlPins
{
    private static readonly string[] Libraries =
        ["libGLX.so.0", "libGLdispatch.so.0", "libGL.so.1", "libGLX_mesa.so.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"];

    [ModuleInitializer]
    internal static void Init()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in Libraries) NativeLibrary.TryLoad(name, out _);
    }
}
