using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// The host's own command-line switches, read from <see cref="Application.commandLineArgs"/>. The app
/// lists <see cref="Switches"/> among the options it knows, so none of them is "unknown".
/// </summary>
public static class HostOptions
{
    public const string Dev = "--dev";
    public const string Offline = "--offline";

    /// <summary>Every host switch with its one-line help; none takes a value.</summary>
    public static readonly IReadOnlyList<(string Name, string Help)> Switches = new[]
    {
        (Dev, "developer mode: update override and mode chooser, screen-fitting simulation"),
        (Offline, "no update: run on the packaged data alone"),
    };

    /// <summary>Developer mode.</summary>
    public static bool IsDev => Has(Dev);

    /// <summary>No update: the packaged data alone.</summary>
    public static bool IsOffline => Has(Offline);

    private static bool Has(string name) => Application.commandLineArgs.Contains(name, StringComparer.Ordinal);
}
