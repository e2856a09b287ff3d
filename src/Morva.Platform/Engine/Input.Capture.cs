namespace Morva.Engine;

/// <summary>
/// A window drawn over the game that answers input itself (the desktop stand-ins' dialogs). It runs
/// right after the frame's input is polled, before any behaviour.
/// </summary>
public interface IInputCapture
{
    /// <summary>Answers this frame's keys and clicks; true when it took them, so the game sees none.</summary>
    bool Capture();
}

public static partial class Input
{
    private static readonly List<IInputCapture> Captures = new();

    /// <summary>Adds a capture once; captures outlive engine runs, so one must answer false while it shows nothing.</summary>
    public static void AddCapture(IInputCapture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        if (!Captures.Contains(capture)) Captures.Add(capture);
    }

    public static void RemoveCapture(IInputCapture capture) => Captures.Remove(capture);

    /// <summary>
    /// The one rule for windows over the game: when any capture took the frame, this frame's presses,
    /// releases, typed text and wheel are gone before the game reads them (held keys stay held).
    /// </summary>
    internal static void RunCaptures()
    {
        bool taken = false;
        for (int i = 0; i < Captures.Count; i++)
        {
            try { taken |= Captures[i].Capture(); }
            catch (Exception e) { World.Report(e); }
        }
        if (taken) State.TakeFrame();
    }
}
