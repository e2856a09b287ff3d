namespace Morva.Lua;

/// <summary>
/// Where every script file comes from: <c>require</c> (the name with "." replaced by "/"),
/// <c>dofile</c>, <c>loadfile</c>, the host's <see cref="LuaState.DoFile"/> and the binding's support
/// script. The loader decides what a file name means (an extension, a package entry, a data table);
/// there is no file-system search path and no C-module search. Called on the Lua thread.
/// </summary>
public interface ILuaFileLoader
{
    /// <summary>The file's bytes, or null when there is no such file.</summary>
    byte[]? ReadFile(string fileName);
}
