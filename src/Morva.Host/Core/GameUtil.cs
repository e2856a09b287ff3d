namespace Morva.Host.Core;

/// <summary>Guarded calls and the host's quiet log hooks.</summary>
public static partial class GameUtil
{
    public static void LogFish(string? msg) { }

    public static void LogRedPoint(string? msg) { }

    public static void LOGModule(string? msg) { }

    /// <summary>Calls <paramref name="act"/>; an exception is logged, handed to <paramref name="onError"/> and goes no further.</summary>
    public static void SafeRun(Action? act, Action<Exception>? onError = null)
    {
        if (act is null) return;
        try
        {
            act();
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            onError?.Invoke(e);
        }
    }

    /// <summary>Calls <paramref name="act"/> with <paramref name="param"/>; an exception is logged, handed to <paramref name="onError"/> and goes no further.</summary>
    public static void SafeRun<T>(Action<T>? act, T param, Action<Exception>? onError)
    {
        if (act is null) return;
        try
        {
            act(param);
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            onError?.Invoke(e);
        }
    }

    /// <summary>Calls <paramref name="act"/> when present. Not guarded: exceptions reach the caller.</summary>
    public static void SafeRun<T, R>(Action<T, R>? act, T t, R r) => act?.Invoke(t, r);
}
