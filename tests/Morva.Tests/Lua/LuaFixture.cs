using System.Text;
using Morva.Lua;

namespace Morva.Tests.Lua;

/// <summary>An in-memory file loader: file name to text.</summary>
internal sealed class MemoryLoader(Dictionary<string, string> files) : ILuaFileLoader
{
    public List<string> Asked { get; } = [];

    public byte[]? ReadFile(string fileName)
    {
        Asked.Add(fileName);
        return files.TryGetValue(fileName, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }
}

internal static class LuaTestExtensions
{
    /// <summary>Evaluates an expression and returns it as T.</summary>
    public static T? Eval<T>(this LuaState lua, string expression)
    {
        lua.DoString("function __eval() return " + expression + " end");
        using var f = lua.GetFunction("__eval")!;
        return f.Invoke<T>();
    }
}
