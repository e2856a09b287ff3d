namespace Morva.Host.UI;

/// <summary>
/// The HUD objects that follow world targets. So far only the script host's step after all updates; the
/// HUD objects arrive with the HUD. Main thread.
/// </summary>
public static class Hud
{
    /// <summary>Places every registered HUD object over its world target.</summary>
    public static void CallUpdateAll() { }
}
