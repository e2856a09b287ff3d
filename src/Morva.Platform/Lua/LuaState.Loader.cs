using System.Reflection;
using Morva.Engine;
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

public sealed partial class LuaState
{
    /// <summary>The name under which a game package may carry its own copy of the support script.</summary>
    public const string SupportScriptName = "morva/binding";

    /// <summary>Text of the error for a file the loader does not have.</summary>
    public static string MissingFileMessage(string fileName) => $"cannot open {fileName}: No such file or directory";

    /// <summary>The file loader behind require, dofile and loadfile; none means every file is missing.</summary>
    public ILuaFileLoader? FileLoader { get; set; }

    private void InitLoader()
    {
        RegisterFunction("loadfile", s =>
        {
            var name = s.ToText(1) ?? throw new LuaArgumentException("loadfile: file name expected");
            var bytes = ReadScript(name);
            if (bytes is null)
            {
                s.PushNil();
                s.PushText(MissingFileMessage(name));
                return 2;
            }
            if (Load(s.L, bytes, "@" + name) != LuaStatus.Ok)
            {
                s.PushNil();
                lua_insert(s.L, -2);
                return 2;
            }
            return 1;
        });
        RegisterFunction("__morva_searcher", s =>
        {
            var fileName = (s.ToText(1) ?? throw new LuaArgumentException("module name expected")).Replace('.', '/');
            var bytes = ReadScript(fileName);
            if (bytes is null)
            {
                s.PushText("\n\t" + MissingFileMessage(fileName));
                return 1;
            }
            if (Load(s.L, bytes, "@" + fileName) != LuaStatus.Ok)
                throw new LuaArgumentException(LuaStrings.Read(s.L, -1) ?? "error loading " + fileName);
            return 1;
        });
        // Keep the preload searcher (ffi lives there); drop the path and C searchers.
        DoString("""
            local searcher = __morva_searcher
            __morva_searcher = nil
            package.loaders = { package.loaders[1], searcher }
            package.path, package.cpath = "", ""
            local loadfile, error = loadfile, error
            function dofile(name)
              local chunk, message = loadfile(name)
              if not chunk then error(message, 0) end
              return chunk()
            end
            """, "=(binding)");
        int top = lua_gettop(_L);
        Load(_L, Resource("guards.lua"), "=(guards)").ThrowIfFailed(_L);
        Call(_L, top, 0, 0);
    }

    /// <summary>
    /// The binding's start step: runs its support script, the game's copy when the loader has one,
    /// else the built-in one. Call it once before running game scripts.
    /// </summary>
    public void Start()
    {
        var L = Current;
        var bytes = ReadScript(SupportScriptName) ?? BuiltInSupportScript();
        int top = lua_gettop(L);
        Load(L, bytes, "@" + SupportScriptName).ThrowIfFailed(L);
        Call(L, top, 0, 0);
    }

    /// <summary>
    /// The bytes of a script file through the loader. A name that could leave the package (rooted,
    /// with a drive, a backslash or a ".." step) is a missing file and never reaches the loader.
    /// </summary>
    private byte[]? ReadScript(string fileName) => SafeName.IsSafe(fileName) ? FileLoader?.ReadFile(fileName) : null;

    private static byte[] BuiltInSupportScript() => Resource("binding.lua");

    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Morva.Lua." + name)
            ?? throw new InvalidOperationException($"the built-in script {name} is missing");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Runs a file through the loader; a missing one throws "cannot open {0}: No such file or directory".</summary>
    public void DoFile(string fileName)
    {
        var L = Current;
        var bytes = ReadScript(fileName) ?? throw new LuaException(MissingFileMessage(fileName));
        int top = lua_gettop(L);
        Load(L, bytes, "@" + fileName).ThrowIfFailed(L);
        Call(L, top, 0, 0);
    }

    /// <summary>Requires a module that must return a table (as "main" does); anything else throws.</summary>
    public LuaTable Require(string moduleName)
    {
        var L = Current;
        int top = lua_gettop(L);
        LuaStrings.Push(L, "require");
        lua_rawget(L, LUA_GLOBALSINDEX);
        LuaStrings.Push(L, moduleName);
        Call(L, top, 1, 1);
        try
        {
            return TakeTable(L, -1) ?? throw new LuaException($"module '{moduleName}' did not return a table");
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The function under a dotted global name ("main.tip"), walking plain tables without
    /// metamethods. A miss is logged and gives null; it is never an error.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        var L = Current;
        int top = lua_gettop(L);
        try
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            foreach (var part in dottedName.Split('.'))
            {
                if (lua_type(L, -1) != (int)LuaType.Table) break;
                LuaStrings.Push(L, part);
                lua_rawget(L, -2);
                lua_remove(L, -2);
            }
            var fn = TakeFunction(L, -1);
            if (fn is null) Log($"Lua function {dottedName} not found");
            return fn;
        }
        finally { lua_settop(L, top); }
    }
}
