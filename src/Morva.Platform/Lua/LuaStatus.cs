using System.Runtime.CompilerServices;

namespace Morva.Lua;

/// <summary>Status codes of the Lua C API (lua.h).</summary>
public enum LuaStatus
{
    Ok = 0,
    Yield = 1,
    ErrorRun = 2,
    ErrorSyntax = 3,
    ErrorMemory = 4,
    ErrorHandler = 5,
}

/// <summary>Value types of the Lua C API.</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}

/// <summary>A Lua call or load that failed; <see cref="Exception.Message"/> holds the Lua message (with traceback for calls).</summary>
public sealed class LuaException(string message, LuaStatus status = LuaStatus.ErrorRun) : Exception(message)
{
    public LuaStatus Status { get; } = status;
}

internal static class LuaStatusExtensions
{
    /// <summary>
    /// The one place where a failed status becomes an exception; the error message is taken from the
    /// top of the stack (and popped).
    /// </summary>
    internal static void ThrowIfFailed(this LuaStatus status, nint L, [CallerArgumentExpression(nameof(status))] string call = "")
    {
        if (status == LuaStatus.Ok) return;
        var message = LuaStrings.Read(L, -1) ?? $"{call} failed with {status}";
        LuaNative.lua_pop(L, 1);
        throw new LuaException(message, status);
    }
}
