using System.Runtime.InteropServices;
using Morva.Engine;

namespace Morva.App;

/// <summary>
/// Job control of a headless run: SIGTSTP (Ctrl+Z) sends the app to the background and SIGCONT brings it
/// back, as minimising and restoring a window do, so the scripts see the same pause and resume. The process
/// keeps running in the background, as a minimised window's does.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class HeadlessJobControl : IDisposable
{
    private static readonly TimeSpan SeenWithin = TimeSpan.FromSeconds(5);

    private readonly PosixSignalRegistration _background;
    private readonly PosixSignalRegistration _foreground;

    public HeadlessJobControl(HeadlessWindowBackend window)
    {
        _background = PosixSignalRegistration.Create(PosixSignal.SIGTSTP, context =>
        {
            context.Cancel = true;
            window.SetMinimized(true);
        });
        _foreground = PosixSignalRegistration.Create(PosixSignal.SIGCONT, _ =>
        {
            // Both signals may come within one frame: the loop must see the pause before the return.
            if (window.IsMinimized) SpinWait.SpinUntil(static () => !Application.isFocused || Application.isQuitting, SeenWithin);
            window.SetMinimized(false);
        });
    }

    public void Dispose()
    {
        _background.Dispose();
        _foreground.Dispose();
    }
}
