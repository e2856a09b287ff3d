using System.Runtime.InteropServices;

namespace Morva.Lua;

/// <summary>
/// Loads LuaJIT with global symbol visibility before anything else touches it: C modules such as
/// Debian's cjson resolve their <c>lua_*</c> symbols from the global scope. Both are looked for in the
/// multiarch folder of the running machine; LuaJIT also through the dynamic loader's own search.
/// </summary>
internal static unsafe partial class LuaLibrary
{
    internal const string LuaJitPackage = "libluajit-5.1-2";
    internal const string CJsonPackage = "lua-cjson";
    private const string CJsonFile = "lua/5.1/cjson.so";

    private static string? _cjsonPath;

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
            var tried = new List<string>();
            bool loaded = false;
            // The bare name last: the loader's search (its cache, LD_LIBRARY_PATH) finds other layouts.
            foreach (var path in LuaJitCandidates(Triplet(RuntimeInformation.ProcessArchitecture)).Where(File.Exists).Append(LuaNative.LuaJit))
            {
                if (dlopen(path, RTLD_NOW | RTLD_GLOBAL) != 0)
                {
                    loaded = true;
                    break;
                }
                tried.Add(path + " (" + LastError() + ")");
            }
            if (!loaded)
                throw new DllNotFoundException($"cannot load LuaJIT, tried {string.Join(", ", tried)}; install the Debian package {LuaJitPackage}");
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

    /// <summary>The cjson module of this machine; throws <see cref="DllNotFoundException"/> naming the package when it is missing.</summary>
    internal static string CJsonPath =>
        _cjsonPath ??= Locate(CJsonCandidates(Triplet(RuntimeInformation.ProcessArchitecture)), File.Exists, "the cjson module", CJsonPackage);

    /// <summary>Debian's multiarch triplet for a process architecture; null for one Debian does not build.</summary>
    internal static string? Triplet(Architecture architecture) => architecture switch
    {
        Architecture.X64 => "x86_64-linux-gnu",
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        Architecture.RiscV64 => "riscv64-linux-gnu",
        Architecture.LoongArch64 => "loongarch64-linux-gnu",
        Architecture.Ppc64le => "powerpc64le-linux-gnu",
        Architecture.S390x => "s390x-linux-gnu",
        _ => null,
    };

    internal static IEnumerable<string> LuaJitCandidates(string? triplet) =>
        triplet is null ? [] : [$"/usr/lib/{triplet}/{LuaNative.LuaJit}", $"/lib/{triplet}/{LuaNative.LuaJit}"];

    internal static IEnumerable<string> CJsonCandidates(string? triplet) =>
        (triplet is null ? [] : new[] { $"/usr/lib/{triplet}/{CJsonFile}" })
            .Concat([$"/usr/local/lib/{CJsonFile}", $"/usr/lib/{CJsonFile}"]);

    /// <summary>The first candidate that exists; else a <see cref="DllNotFoundException"/> that lists them and names the package.</summary>
    internal static string Locate(IEnumerable<string> candidates, Func<string, bool> exists, string what, string package)
    {
        var list = candidates.ToList();
        foreach (var path in list)
            if (exists(path)) return path;
        throw new DllNotFoundException($"cannot find {what} (looked for {string.Join(", ", list)}); install the Debian package {package}");
    }

    private static string LastError()
    {
        var p = dlerror();
        return p == 0 ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }
}
