using System.Runtime.InteropServices;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.App;

/// <summary>
/// Job control of a headless run: SIGTSTP (Ctrl+Z) sends the app to the background and SIGCONT brings it
/// back, as minimising and restoring a window do, so the scripts see the same pause and resume. The process
/// keeps running in the background, as a minimised window's does.
/// </summary>
public sealed class HeadlessJobControl : IDisposable
{
    public const string BackgroundLine = "SIGTSTP: the app is in the background";
    public const string ForegroundLine = "SIGCONT: the app is back";

    private static readonly TimeSpan SeenWithin = TimeSpan.FromSeconds(5);

    private readonly PosixSignalRegistration _background;
    private readonly PosixSignalRegistration _foreground;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public HeadlessJobControl(HeadlessWindowBackend window)
    {
        _background = PosixSignalRegistration.Create(PosixSignal.SIGTSTP, context =>
        {
            context.Cancel = true;
            window.SetMinimized(true);
            GameDebug.LogInMainThread(BackgroundLine);
        });
        _foreground = PosixSignalRegistration.Create(PosixSignal.SIGCONT, _ =>
        {
            // Both signals may come within one frame: the loop must see the pause before the return.
            if (window.IsMinimized) SpinWait.SpinUntil(static () => !Application.isFocused || Application.isQuitting, SeenWithin);
            window.SetMinimized(false);
            GameDebug.LogInMainThread(ForegroundLine);
        });
    }

    public void Dispose()
    {
        _background.Dispose();
        _foreground.Dispose();
    }
}
