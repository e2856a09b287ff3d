namespace Morva.Host.World;

/// <summary>
/// The hot-key bridge to the scripts. So far only what the script host calls: its creation, the per-frame
/// step and the release; the watched keys and their callbacks arrive with the hot-key bridge. Main thread.
/// </summary>
public sealed class HotkeyHandler
{
    private HotkeyHandler() { }

    /// <summary>The one handler; null until created.</summary>
    public static HotkeyHandler? Instance { get; private set; }

    /// <summary>Creates the handler once; a second call keeps the first.</summary>
    public static void CreateInsatnce() => Instance ??= new HotkeyHandler();

    /// <summary>The per-frame step, before the scripts' own update: reports the watched keys that went down or up.</summary>
    public void CallUpdate() { }

    /// <summary>Releases the scripts' key callbacks.</summary>
    public void Release() { }
}
