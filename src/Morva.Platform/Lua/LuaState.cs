using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>
/// One LuaJIT state with the binding installed: host functions and classes, the object table,
/// function references and the file loader. Not thread-safe: use it on the thread that created it;
/// only <see cref="LuaReference"/> releases may come from other threads (they are queued for
/// <see cref="Collect"/>).
/// </summary>
public sealed partial class LuaState : IDisposable
{
    // Indexed by the shim's function index on every host call: a plain array, grown as functions are added.
    private LuaInvoker[] _functions = new LuaInvoker[64];
    private int _functionCount;
    private readonly List<int> _directSlots = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    // Set to -1 on close, so that one test in Current covers both a closed state and a foreign thread.
    private int _ownerThread = Environment.CurrentManagedThreadId;
    private GCHandle _selfHandle;
    private nint _gcQueue;
    private nint _L;
    private nint _currentL;
    private int _references;
    private int _pendingCount;
    private int _tracebackRef;
    private int _self = -1;
    private int _depth;

    /// <summary>
    /// Creates the state and opens the standard libraries. The trace compiler stays off unless
    /// enableJit is set: inside this .NET process, about one start in four had every Lua call and
    /// host call run a hundred times slower with it on (its machine code has to lie near the library,
    /// so where the loader put things decides), while the interpreter is steady on every start.
    /// </summary>
    public LuaState(bool enableJit = false)
    {
        LuaLibrary.EnsureLoaded();
        _L = luaL_newstate();
        if (_L == 0) throw new OutOfMemoryException("luaL_newstate failed");
        _currentL = _L;
        _selfHandle = GCHandle.Alloc(this, GCHandleType.Normal);
        _gcQueue = morva_queue_new();
        // The message handler lives in the registry for nested calls and, for calls from the host's
        // top level, in slot 1 of the main thread, which host-level code never pops.
        morva_pushtraceback(_L);
        lua_pushvalue(_L, 1);
        _tracebackRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        luaL_openlibs(_L);
        morva_openprint(_L);
        Objects = new LuaObjectTable(this);
        InitObjects();
        InitLoader();
        InitEvents();
        if (!enableJit) DoString("if jit then jit.off() end", "=(binding)");
    }

    /// <summary>The raw state pointer, for code of this layer and benchmarks.</summary>
    internal nint Handle => _L;

    internal nint SelfHandle => GCHandle.ToIntPtr(_selfHandle);

    public bool IsClosed => _L == 0;

    /// <summary>
    /// Where the layer reports misses (an unknown global function) and released-reference faults; by
    /// default an error on the engine console, so the host's logger files it.
    /// </summary>
    public Action<string> Log { get; set; } = static message => Morva.Engine.Debug.LogError(message);

    /// <summary>Host objects held for the scripts.</summary>
    public LuaObjectTable Objects { get; }

    /// <summary>
    /// Closes the state. Afterwards nothing calls into it: references and objects become inert and
    /// releasing a reference is a no-op. Must not be called from inside a Lua call.
    /// </summary>
    public void Close()
    {
        if (_L == 0) return;
        if (_depth > 0) throw new InvalidOperationException("cannot close a Lua state from inside a Lua call");
        var L = _L;
        _L = 0;
        _ownerThread = -1;
        lua_close(L);
        LuaDirectSlots.Release(_directSlots);
        morva_queue_free(_gcQueue);
        _gcQueue = 0;
        _selfHandle.Free();
        Objects.Clear();
        _pendingUnrefs.Clear();
        _pendingCount = 0;
    }

    public void Dispose() => Close();

    /// <summary>The state pointer for a call from the host; throws once closed or on a foreign thread.</summary>
    internal nint Current
    {
        // On every call from the host: one test on the hot path, the throws kept out of line.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (ThreadId != _ownerThread) ThrowUnusable();
            return _currentL;
        }
    }

    // Environment.CurrentManagedThreadId costs a few nanoseconds per read; a thread-static copy is a plain load.
    [ThreadStatic] private static int t_threadId;

    private static int ThreadId
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            int id = t_threadId;
            return id != 0 ? id : t_threadId = Environment.CurrentManagedThreadId;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowUnusable()
    {
        if (_L == 0) throw new ObjectDisposedException(nameof(LuaState));
        throw new InvalidOperationException("the Lua state is used from another thread");
    }

    /// <summary>
    /// Host frames that may nest inside Lua calls (a script calling the host calling a script ...), as
    /// the interpreter bounds its own C calls. A thread with a small stack meets the stack check first.
    /// </summary>
    internal const int MaxHostDepth = 200;

    internal const string StackOverflowMessage = "stack overflow";

    // The stack is probed every this many host levels: the probe's margin covers the levels between.
    private const int StackProbeEvery = 8;

    internal int Invoke(nint L, int index, int self, int argc)
    {
        // Past this point a .NET stack overflow would end the process, which nothing can catch. The depth
        // counter is the cheap check on every call; the stack itself is asked once every few nested levels,
        // well inside the probe's margin, so a plain call from a script pays for the counter alone.
        int depth = _depth;
        if (depth >= MaxHostDepth || ((depth & (StackProbeEvery - 1)) == StackProbeEvery - 1 && !RuntimeHelpers.TryEnsureSufficientExecutionStack()))
        {
            LuaStrings.Push(L, StackOverflowMessage);
            return -1;
        }
        var outer = _currentL;
        _currentL = L;
        _self = self;
        _depth = depth + 1;
        try
        {
            var function = _functions[index];
            int results = function.Invoke(this, L, argc);
            return results != LuaInvoker.NoMatch ? results : throw function.NoMatchError();
        }
        finally
        {
            _depth--;
            _currentL = outer;
        }
    }

    internal int AddFunction(LuaInvoker invoker)
    {
        if (_functionCount == _functions.Length) Array.Resize(ref _functions, _functionCount * 2);
        _functions[_functionCount] = invoker;
        return _functionCount++;
    }

    /// <summary>Pushes a Lua function that calls the invoker; returns its function index.</summary>
    internal int PushFunction(nint L, LuaInvoker invoker)
    {
        int index = AddFunction(invoker);
        int slot = LuaDirectSlots.Take();
        if (slot >= 0) _directSlots.Add(slot);
        morva_pushfunction(L, SelfHandle, index, slot);
        return index;
    }

    /// <summary>Replaces what the functions pushed for an index call.</summary>
    internal void SetFunction(int index, LuaInvoker invoker) => _functions[index] = invoker;

    /// <summary>Sets a global host function that reads its arguments from the stack.</summary>
    public void RegisterFunction(string name, LuaCFunction function)
    {
        // A nil key would make lua_rawset raise through this managed frame.
        ArgumentNullException.ThrowIfNull(name);
        var L = Current;
        LuaStrings.Push(L, name);
        PushFunction(L, new RawInvoker(function));
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Sets a global (raw).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var L = Current;
        int top = lua_gettop(L);
        try
        {
            LuaStrings.Push(L, name);
            LuaMarshal.Get<T>().Push(this, L, value);
            lua_rawset(L, LUA_GLOBALSINDEX);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A global as T (raw read); default when absent or of another kind.</summary>
    public T? GetGlobal<T>(string name)
    {
        var L = Current;
        int top = lua_gettop(L);
        try
        {
            LuaStrings.Push(L, name);
            lua_rawget(L, LUA_GLOBALSINDEX);
            var c = LuaMarshal.Get<T>();
            return lua_type(L, -1) != (int)LuaType.Nil && c.Check(this, L, -1) ? c.Read(this, L, -1) : default;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Runs a chunk of Lua code; a syntax or run-time error becomes a <see cref="LuaException"/>.</summary>
    public void DoString(string code, string chunkName = "=(host)")
    {
        var L = Current;
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName).ThrowIfFailed(L);
        Call(L, top, 0, 0);
    }

    /// <summary>Loads a chunk onto the stack (the chunk, or the message on failure).</summary>
    internal static unsafe LuaStatus Load(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            byte empty = 0;
            return (LuaStatus)luaL_loadbuffer(L, c == null ? &empty : c, (nuint)code.Length, n);
        }
    }

    /// <summary>
    /// The receiver of a property access: the object whose id the shim verified, else argument 1.
    /// Read it first thing in the accessor.
    /// </summary>
    internal T? SelfObject<T>(nint L) where T : class
    {
        int id = _self;
        _self = -1;
        if (id < 0) return ToObject(L, 1) as T;
        var o = Objects.Get(id) as T;
        return LuaTypeInfo<T>.MayBeEngineObject && o is Morva.Engine.EngineObject { IsAlive: false } ? null : o;
    }

    /// <summary>Protected call of the function below nargs arguments; on failure restores the stack to top and throws.</summary>
    internal void Call(nint L, int top, int nargs, int nresults)
    {
        var status = _depth == 0 && L == _L
            ? (LuaStatus)lua_pcall(L, nargs, nresults, 1)
            : (LuaStatus)morva_pcall(L, nargs, nresults, _tracebackRef);
        if (status == LuaStatus.Ok) return;
        var message = LuaStrings.Read(L, -1) ?? "error object is not a string";
        lua_settop(L, top);
        throw new LuaException(message, status);
    }

    /// <summary>
    /// Protected call of registry[reference](n) with no results, in one native call: the per-frame
    /// shape. On failure the stack is as before and a <see cref="LuaException"/> is thrown.
    /// </summary>
    internal void CallNumber(nint L, int reference, double n)
    {
        int status = morva_callnumber(L, reference, n, _depth == 0 && L == _L ? 1 : 0, _tracebackRef);
        if (status != 0) ThrowCallFailed(L, (LuaStatus)status);
    }

    /// <summary>The message is on top, one above the stack as it was before the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCallFailed(nint L, LuaStatus status)
    {
        var message = LuaStrings.Read(L, -1) ?? "error object is not a string";
        lua_settop(L, -2);
        throw new LuaException(message, status);
    }

    /// <summary>
    /// The per-frame collect step: applies the releases of host objects queued by <c>__gc</c> and of
    /// references released from finalizers or other threads. Not a collector step of the state.
    /// </summary>
    public unsafe void Collect()
    {
        var L = Current;
        // Most frames release nothing: both counts are looked at here before anything is called.
        if (((morva_queue*)_gcQueue)->count != 0) Objects.ApplyQueuedReleases(L, _gcQueue);
        // Counted apart from the queue: an empty queue costs more to ask every frame than a number.
        if (Volatile.Read(ref _pendingCount) == 0) return;
        CollectReleasedReferences(L);
    }

    private void CollectReleasedReferences(nint L)
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            Unref(L, r);
        }
    }

    /// <summary>Number of live references held by the host.</summary>
    public int ReferenceCount => Volatile.Read(ref _references);
}
