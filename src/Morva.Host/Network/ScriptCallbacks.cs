namespace Morva.Host.Network;

/// <summary>
/// The script function of a connection. The Lua binding implements it over a function reference;
/// <see cref="Release"/> drops that reference. Called on the main thread only.
/// </summary>
public interface ITcpCallback
{
    /// <summary>Calls the function as <c>fn(code)</c>, or <c>fn(code, data)</c> when <paramref name="hasData"/> is set.</summary>
    /// <exception cref="Exception">A script error; the caller logs it and goes on.</exception>
    void Invoke(int code, ReadOnlySpan<byte> data, bool hasData);

    void Release();
}

/// <summary>A script function called with one value, such as a finished request. Main thread only.</summary>
public interface IScriptCallback<in T>
{
    /// <exception cref="Exception">A script error; the caller logs it and still releases the function.</exception>
    void Invoke(T value);

    void Release();
}

/// <summary>An <see cref="ITcpCallback"/> over a delegate, for host code and tests.</summary>
public sealed class TcpCallback(Action<int, byte[]?> onEvent, Action? onRelease = null) : ITcpCallback
{
    public void Invoke(int code, ReadOnlySpan<byte> data, bool hasData) => onEvent(code, hasData ? data.ToArray() : null);

    public void Release() => onRelease?.Invoke();
}

/// <summary>An <see cref="IScriptCallback{T}"/> over a delegate, for host code and tests.</summary>
public sealed class ScriptCallback<T>(Action<T> onValue, Action? onRelease = null) : IScriptCallback<T>
{
    public void Invoke(T value) => onValue(value);

    public void Release() => onRelease?.Invoke();
}
