using System.Runtime.InteropServices;

namespace Morva.Lua;

/// <summary>
/// Loads LuaJIT with global symbol visibility before anything else touches it: C modules such as
/// Debian's cjson resolve their <c>lua_*</c> symbols from the global scope.
/// </summary>
internal static unsafe partial class LuaLibrary
{
    internal const string LuaJitPath = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
    internal const string CJsonPath = "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lock Gate = new();
    private static bool _loaded;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlsym(nint handle, string name);

    [LibraryImport("libc")]
    private static partial nint dlerror();

    /// <summary>Loads LuaJIT globally and installs the managed dispatcher in the shim; idempotent.</summary>
    internal static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_loaded) return;
            var path = File.Exists(LuaJitPath) ? LuaJitPath : LuaNative.LuaJit;
            if (dlopen(path, RTLD_NOW | RTLD_GLOBAL) == 0)
                throw new DllNotFoundException($"cannot load LuaJIT ({path}): {LastError()}");
            LuaNative.morva_set_dispatch(&LuaDispatch.Dispatch);
            _loaded = true;
        }
    }

    /// <summary>Opens a C module library and returns the address of its opener, or throws.</summary>
    internal static nint FindModuleOpener(string libraryPath, string opener)
    {
        EnsureLoaded();
        var handle = dlopen(libraryPath, RTLD_NOW | RTLD_GLOBAL);
        if (handle == 0) throw new DllNotFoundException($"cannot load {libraryPath}: {LastError()}");
        var fn = dlsym(handle, opener);
        if (fn == 0) throw new EntryPointNotFoundException($"{opener} not found in {libraryPath}");
        return fn;
    }

    private static string LastError()
    {
        var p = dlerror();
        return p == 0 ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }
}
