namespace Morva.Host.Core;

/// <summary>The same guarded calls as <see cref="GameUtil"/>, for callers that use this name.</summary>
public static class ClassExtension
{
    public static void SafeRun(Action? act, Action<Exception>? onError = null) => GameUtil.SafeRun(act, onError);
    public static void SafeRun<T>(Action<T>? act, T param, Action<Exception>? onError) => GameUtil.SafeRun(act, param, onError);
    public static void SafeRun<T, R>(Action<T, R>? act, T t, R r) => GameUtil.SafeRun(act, t, r);
}
