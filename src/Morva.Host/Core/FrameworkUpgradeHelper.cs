using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// Runs optional native features only when the shell is new enough. Every call is guarded on every
/// platform: a failure is logged and swallowed, so no exception crosses into the caller.
/// </summary>
public static class FrameworkUpgradeHelper
{
    public const int DATAEYE_VERSION = 25618;
    public const int REYUN_VERSION = 25619;
    public const int NOTIFYCATION_VERSION = 25620;
    public const int REYUN_PAY_PARAMS_VERSION = 25621;
    public const int IOS_WX_PAY = 26657;
    public const int H5_ALI_PAY = 26657;
    public const int VORO_REYUN_GDY = 100000;

    /// <summary>On iOS whether the shell is at least <paramref name="version"/>; true everywhere else.</summary>
    public static bool IsSupported(int version) =>
        Application.platform != RuntimePlatform.IPhonePlayer || FrameworkVersion.ver >= version;

    public static void Call(Action action)
    {
        try { action(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    public static void Call(Action action, int version)
    {
        if (IsSupported(version)) Call(action);
    }

    public static T Get<T>(Func<T> func)
    {
        try { return func(); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return default!;
        }
    }

    public static T Get<T>(Func<T> func, int version) => IsSupported(version) ? Get(func) : default!;
}
