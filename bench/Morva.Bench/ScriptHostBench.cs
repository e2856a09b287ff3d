using System.Diagnostics;
using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Lua;
using Morva.Render;
using static Morva.Lua.LuaNative;

namespace Morva.Bench;

/// <summary>
/// One frame of the script host (update and late update of a "main" whose functions do nothing, with the
/// host's steps and the per-frame collect) against the same two calls through the raw C API. Prints
/// <c>script_frame ours_ns=.. raw_ns=.. ratio=..</c>, each the best of several rounds.
/// </summary>
public sealed class ScriptHostBench : IBench
{
    public string Name => "script";

    private sealed class Folder(string root) : IDataLocationSource
    {
        public bool IsAndroid => false;
        public bool IsWindows => false;
        public bool IsEditor => false;
        public string DataPath => root;
        public string PersistentDataPath => root;
        public string StreamingAssetsPath => root;
        public string GetAndroidInternalPersistencePath() => root;
    }

    private const string EmptyMain = "local M = {} function M.update(dt) end function M.lateupdate(dt) end return M";

    public void Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("morva-bench-script-");
        try
        {
            GameResPath.Source = new Folder(dir.FullName);
            GameDebug.Redirect(dir.FullName);
            AndroidAPI.Setup();
            var script = new LuaScript { scriptVersion = 1 };
            script.AddFile("main.lua", Encoding.UTF8.GetBytes(EmptyMain));
            script.SaveToFile(Path.Combine(dir.FullName, GameResPath.SCRIPT_FILE));

            var loop = FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
            var host = new GameObject(LuaMain.RootName).AddComponent<LuaMain>();
            loop.Step(1.0 / 60);
            if (!host.initDone) throw new InvalidOperationException("the script host did not start");

            using var raw = new RawFrame();
            var (ours, floor) = SideBySide(n =>
            {
                for (int i = 0; i < n; i++)
                {
                    host.CallUpdate();
                    host.CallLateUpdate();
                }
            }, raw.Run);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"script_frame ours_ns={ours:F0} raw_ns={floor:F0} ratio={ours / floor:F2}"));
            EngineObject.DestroyImmediate(host.gameObject);
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Rounds of about 20 ms of each, taken in turns so that load from elsewhere on the machine falls on both;
    /// the best round of each, in nanoseconds per frame.
    /// </summary>
    private static (double A, double B) SideBySide(Action<int> a, Action<int> b)
    {
        int na = Size(a), nb = Size(b);
        double bestA = double.MaxValue, bestB = double.MaxValue;
        var sw = new Stopwatch();
        for (int round = 0; round < 25; round++)
        {
            sw.Restart();
            a(na);
            bestA = Math.Min(bestA, sw.Elapsed.TotalNanoseconds / na);
            sw.Restart();
            b(nb);
            bestB = Math.Min(bestB, sw.Elapsed.TotalNanoseconds / nb);
        }
        return (bestA, bestB);
    }

    /// <summary>Warms the runner up and sizes a round to about 20 ms.</summary>
    private static int Size(Action<int> run)
    {
        run(1000);
        int n = 1000;
        var sw = new Stopwatch();
        while (n < 1 << 24)
        {
            sw.Restart();
            run(n);
            if (sw.Elapsed.TotalMilliseconds > 20) break;
            n *= 2;
        }
        return n;
    }

    /// <summary>update(dt) and lateupdate(dt) by registry reference, lua_pcall without a message handler.</summary>
    private sealed class RawFrame : IDisposable
    {
        private readonly LuaState _lua = new();
        private readonly nint _L;
        private readonly int _update, _late;

        public RawFrame()
        {
            _L = _lua.Handle;
            _lua.DoString("function update(dt) end function lateupdate(dt) end");
            _update = Ref("update");
            _late = Ref("lateupdate");
        }

        private int Ref(string name)
        {
            LuaStrings.Push(_L, name);
            lua_rawget(_L, LUA_GLOBALSINDEX);
            return luaL_ref(_L, LUA_REGISTRYINDEX);
        }

        public void Run(int n)
        {
            var L = _L;
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _update);
                lua_pushnumber(L, 1.0 / 60);
                if (lua_pcall(L, 1, 0, 0) != 0) throw new InvalidOperationException("update failed");
                lua_rawgeti(L, LUA_REGISTRYINDEX, _late);
                lua_pushnumber(L, 1.0 / 60);
                if (lua_pcall(L, 1, 0, 0) != 0) throw new InvalidOperationException("lateupdate failed");
            }
        }

        public void Dispose() => _lua.Close();
    }
}
