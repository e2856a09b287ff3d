using System.Globalization;

namespace Morva.DevServers;

// The in-band requests a client may send to switch faults on for its connection.
public sealed partial class GameServer
{
    /// <summary>Applies an in-band command; true when the connection is to be closed now. A malformed one is ignored.</summary>
    private bool Apply(Connection c, string command)
    {
        try
        {
            return ApplyCommand(c, command);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return false;
        }
    }

    private bool ApplyCommand(Connection c, string command)
    {
        int space = command.IndexOf(' ');
        var name = space < 0 ? command : command[..space];
        var arg = space < 0 ? "" : command[(space + 1)..].Trim();
        static int Number(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        switch (name)
        {
            case "#xorkey":
                Scrambler.SetXorKey(arg);
                return false;
            case "#split":
                SplitPoints = arg.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Number).ToArray();
                return false;
            case "#batch":
                FramesPerWrite = Number(arg);
                return false;
            case "#close-after":
                CloseAfterBytes = c.Sent + Number(arg);
                return false;
            case "#close":
                return true;
            default:
                return false;
        }
    }
}
