namespace Morva.Host.Core;

/// <summary>The desktop player's native services: none are called in this build.</summary>
public static class WinAPI
{
}
