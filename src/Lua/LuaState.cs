using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using LuaRuntime.Binding;
using LuaRuntime.Interop;
using LuaRuntime.Marshalling;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime;

/// <summary>
/// One Lua 5.4 state with the standard libraries, UTF-8 strings, <c>require</c> resolved through an
/// <see cref="ILuaFileLoader"/>, C# types exported through <see cref="Types"/>, and protected calls whose errors
/// come back as <see cref="LuaException"/> with the script's "file:line: " and a traceback.
/// A state is used from one thread only.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    private static readonly ConcurrentDictionary<IntPtr, LuaState> States = new();

    private readonly List<GCHandle> callbackHandles = [];
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly int helpersRef;
    private bool disposed;

    public LuaState(ILuaFileLoader? loader = null)
    {
        Handle = luaL_newstate();
        if (Handle == IntPtr.Zero) throw new OutOfMemoryException("Lua could not allocate a state");
        luaL_openlibs(Handle);
        Loader = loader;
        States[Handle] = this;
        LuaErrors.Install(Handle);
        helpersRef = LoadRuntimeHelpers();
        PushRuntimeHelper(Handle, "handler");
        HandlerRef = luaL_ref(Handle, RegistryIndex);
        Types = new TypeRegistry(this);
        Objects = new ObjectStore(Handle, Types);
        Delegates = new DelegateCache(this);
        PushRuntimeHelper(Handle, "install_searcher");
        PushCallable(Handle, new ModuleSearcher());
        CallRuntimeHelper(Handle, 1);
        lua_pop(Handle, 1);
    }

    /// <summary>The native <c>lua_State*</c> of the main thread.</summary>
    public IntPtr Handle { get; }

    /// <summary>Where <c>require</c> reads scripts from; null makes every script missing.</summary>
    public ILuaFileLoader? Loader { get; set; }

    /// <summary>The C# types exported to this state.</summary>
    public TypeRegistry Types { get; }

    public bool IsDisposed => disposed;

    internal ObjectStore Objects { get; }
    internal DelegateCache Delegates { get; }
    internal int HandlerRef { get; }

    /// <summary>The last exception a callback turned into a Lua error, attached to the <see cref="LuaException"/>
    /// that error becomes when it reaches C# again.</summary>
    internal Exception? LastCallbackException { get; set; }

    /// <summary>The state that owns <paramref name="L"/> (its main thread or one of its coroutines).</summary>
    public static LuaState? FromHandle(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, MainThreadKey);
        IntPtr main = lua_tothread(L, -1);
        lua_pop(L, 1);
        return States.GetValueOrDefault(main);
    }

    /// <summary>Runs a chunk of Lua source and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Runs a chunk (source or precompiled) and returns its results. <paramref name="chunkName"/> is what
    /// error messages show ("name:line: "); a leading '@' or '=' is kept as Lua defines it.</summary>
    public object?[] DoBuffer(byte[] chunk, string chunkName)
    {
        using var fn = Load(chunk, chunkName);
        return fn.Invoke();
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction Load(byte[] chunk, string chunkName)
    {
        EnsureAlive();
        ReleasePending();
        IntPtr L = Handle;
        if (LoadChunk(L, chunk, chunkName) != StatusOk)
        {
            string message = LuaStrings.Read(L, -1) ?? "error loading chunk";
            lua_pop(L, 1);
            throw new LuaException(message);
        }
        return new LuaFunction(this, luaL_ref(L, RegistryIndex));
    }

    public LuaFunction Load(string chunk, string chunkName) => Load(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Calls the script's <c>require(name)</c> and returns the module's value.</summary>
    public object? Require(string name)
    {
        using var require = GetFunction("require") ?? throw new InvalidOperationException("require is not available");
        return require.Invoke(name).FirstOrDefault();
    }

    /// <summary>A global by dotted path ("a.b.c"), read without metamethods; null when missing.</summary>
    public object? this[string path]
    {
        get
        {
            EnsureAlive();
            IntPtr L = Handle;
            int top = lua_gettop(L);
            try
            {
                return PushPath(L, path) ? LuaMarshal.ReadAny(L, -1, this) : null;
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set
        {
            EnsureAlive();
            IntPtr L = Handle;
            int top = lua_gettop(L);
            try
            {
                int dot = path.LastIndexOf('.');
                lua_rawgeti(L, RegistryIndex, GlobalsKey);
                if (dot >= 0) PushTables(L, path[..dot]);
                LuaStrings.Push(L, path[(dot + 1)..]);
                LuaMarshal.PushAny(L, value, this);
                lua_rawset(L, -3);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>Calls the global function <paramref name="name"/> with arguments pushed by their run-time types,
    /// discarding its results. Returns false, calling nothing, when there is no such global function; a Lua error
    /// in the call throws <see cref="LuaException"/>.</summary>
    public bool CallGlobal(string name, params object?[] args)
    {
        int top = BeginGlobalCall(name, args.Length);
        if (top < 0) return false;
        try
        {
            foreach (var arg in args) LuaMarshal.PushAny(Handle, arg, this);
            FinishGlobalCall(top, args.Length);
            return true;
        }
        finally
        {
            lua_settop_values(Handle, top);
        }
    }

    /// <summary><see cref="CallGlobal(string, object?[])"/> with one argument pushed by its static type, without boxing.</summary>
    public bool CallGlobal<T1>(string name, T1 a1)
    {
        int top = BeginGlobalCall(name, 1);
        if (top < 0) return false;
        try
        {
            Marshaller<T1>.Push(Handle, a1, this);
            FinishGlobalCall(top, 1);
            return true;
        }
        finally
        {
            lua_settop_values(Handle, top);
        }
    }

    /// <summary><see cref="CallGlobal(string, object?[])"/> with two arguments pushed by their static types.</summary>
    public bool CallGlobal<T1, T2>(string name, T1 a1, T2 a2)
    {
        int top = BeginGlobalCall(name, 2);
        if (top < 0) return false;
        try
        {
            Marshaller<T1>.Push(Handle, a1, this);
            Marshaller<T2>.Push(Handle, a2, this);
            FinishGlobalCall(top, 2);
            return true;
        }
        finally
        {
            lua_settop_values(Handle, top);
        }
    }

    /// <summary><see cref="CallGlobal(string, object?[])"/> with three arguments pushed by their static types.</summary>
    public bool CallGlobal<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        int top = BeginGlobalCall(name, 3);
        if (top < 0) return false;
        try
        {
            Marshaller<T1>.Push(Handle, a1, this);
            Marshaller<T2>.Push(Handle, a2, this);
            Marshaller<T3>.Push(Handle, a3, this);
            FinishGlobalCall(top, 3);
            return true;
        }
        finally
        {
            lua_settop_values(Handle, top);
        }
    }

    /// <summary>Pushes the message handler and the global function <paramref name="name"/>; answers the top to restore
    /// afterwards, or -1 (nothing left pushed) when there is no such function.</summary>
    private int BeginGlobalCall(string name, int nargs)
    {
        EnsureAlive();
        ReleasePending();
        IntPtr L = Handle;
        if (lua_checkstack(L, nargs + 3) == 0) throw new InvalidOperationException("Lua stack overflow");
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, HandlerRef);
        lua_rawgeti(L, RegistryIndex, GlobalsKey);
        PushGlobalName(L, name);
        if (lua_rawget(L, -2) != TFunction)
        {
            lua_settop_values(L, top);
            return -1;
        }
        lua_copy(L, -1, -2);
        lua_settop_values(L, -2);
        return top;
    }

    // The names of the global functions C# calls, kept as Lua strings in the registry (up to MaxKeptNames of them): a
    // call by a name used before neither encodes nor interns it again.
    private const int MaxKeptNames = 512;
    private readonly Dictionary<string, int> globalNames = new(StringComparer.Ordinal);

    private void PushGlobalName(IntPtr L, string name)
    {
        if (globalNames.TryGetValue(name, out int kept))
        {
            lua_rawgeti(L, RegistryIndex, kept);
            return;
        }
        LuaStrings.Push(L, name);
        if (globalNames.Count >= MaxKeptNames) return;
        lua_pushvalue(L, -1);
        globalNames[name] = luaL_ref(L, RegistryIndex);
    }

    private void FinishGlobalCall(int top, int nargs)
    {
        if (lua_pcall(Handle, nargs, 0, top + 1) != StatusOk) throw ErrorAt(Handle, -1);
    }

    /// <summary>The global function at <paramref name="path"/>, or null when there is none. Dispose it when done.</summary>
    public LuaFunction? GetFunction(string path) => GetReference(path, TFunction) is { } r ? new LuaFunction(this, r) : null;

    /// <summary>The global table at <paramref name="path"/>, or null when there is none. Dispose it when done.</summary>
    public LuaTable? GetTable(string path) => GetReference(path, TTable) is { } r ? new LuaTable(this, r) : null;

    public LuaTable NewTable()
    {
        EnsureAlive();
        lua_createtable(Handle, 0, 0);
        return new LuaTable(this, luaL_ref(Handle, RegistryIndex));
    }

    /// <summary>Registers a native module in <c>package.preload</c>, so <c>require(name)</c> calls
    /// <paramref name="open"/>. Exceptions thrown by <paramref name="open"/> become Lua errors.</summary>
    public void Preload(string name, NativeFunction open)
    {
        EnsureAlive();
        IntPtr L = Handle;
        int top = lua_gettop(L);
        try
        {
            if (!PushPath(L, "package.preload")) throw new InvalidOperationException("package.preload is missing");
            LuaStrings.Push(L, name);
            PushFunction(L, name, open);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a full garbage collection of the Lua heap.</summary>
    public void Collect()
    {
        EnsureAlive();
        ReleasePending();
        lua_gc(Handle, GcCollect, 0);
    }

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes => disposed ? 0 : lua_gc(Handle, GcCount, 0) * 1024L + lua_gc(Handle, GcCountBytes, 0);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lua_close(Handle);
        States.TryRemove(Handle, out _);
        foreach (var handle in callbackHandles) handle.Free();
        callbackHandles.Clear();
    }

    // ---- internals used by the rest of the runtime ----

    /// <summary>Pushes a Lua C closure that calls <paramref name="callable"/>; it lives as long as the state.</summary>
    internal void PushCallable(IntPtr L, ILuaCallable callable)
    {
        var handle = GCHandle.Alloc(new NativeCallback(this, callable));
        callbackHandles.Add(handle);
        lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(handle));
        lua_pushcclosure(L, NativeCallback.EntryPoint, 1);
    }

    /// <summary>Pushes a native function guarded like every callback (exceptions become Lua errors). Native code only
    /// ever sees the runtime's entry point, so the delegate lives as long as the callback.</summary>
    internal void PushFunction(IntPtr L, string name, NativeFunction function) =>
        PushCallable(L, new NativeFunctionCallable(name, function));

    internal void PushRuntimeHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, helpersRef);
        LuaStrings.Push(L, name);
        lua_rawget(L, -2);
        lua_copy(L, -1, -2);
        lua_pop(L, 1);
    }

    /// <summary>Calls the helper below <paramref name="nargs"/> arguments, leaving its one result.</summary>
    internal void CallRuntimeHelper(IntPtr L, int nargs)
    {
        if (lua_pcall(L, nargs, 1, 0) != StatusOk)
        {
            string message = LuaStrings.Read(L, -1) ?? "runtime helper failed";
            lua_pop(L, 1);
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>The exception for the error value at <paramref name="idx"/> left by a protected call.</summary>
    internal LuaException ErrorAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TTable)
        {
            lua_rawgeti(L, idx, 1);
            string message = LuaStrings.Read(L, -1) ?? "error";
            lua_rawgeti(L, idx - 1, 2);
            string? traceback = LuaStrings.Read(L, -1);
            lua_pop(L, 2);
            return new LuaException(message, traceback, TakeCallbackException(message));
        }
        string text = LuaStrings.Read(L, idx) ?? LuaMarshal.TypeNameAt(L, idx) + " error";
        return new LuaException(text, null, TakeCallbackException(text));
    }

    private Exception? TakeCallbackException(string message)
    {
        var e = LastCallbackException;
        LastCallbackException = null;
        return e != null && e.Message.Length > 0 && message.Contains(e.Message, StringComparison.Ordinal) ? e : null;
    }

    internal void QueueUnref(int reference) => pendingUnrefs.Enqueue(reference);

    internal void Unref(int reference) => luaL_unref(Handle, RegistryIndex, reference);

    /// <summary>Releases the registry references of handles collected by the .NET garbage collector.</summary>
    internal void ReleasePending()
    {
        while (pendingUnrefs.TryDequeue(out int reference)) luaL_unref(Handle, RegistryIndex, reference);
    }

    internal void EnsureAlive() => ObjectDisposedException.ThrowIf(disposed, this);

    internal static int LoadChunk(IntPtr L, byte[] chunk, string chunkName)
    {
        string name = chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;
        byte[] cname = LuaStrings.ToCString(name);
        fixed (byte* p = chunk)
        fixed (byte* n = cname)
        {
            return luaL_loadbufferx(L, p, (nuint)chunk.Length, n, null);
        }
    }

    private int LoadRuntimeHelpers()
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("LuaRuntime.runtime.lua")
            ?? throw new InvalidOperationException("runtime.lua is not embedded");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        IntPtr L = Handle;
        if (LoadChunk(L, bytes, LuaErrors.RuntimeChunkName) != StatusOk || lua_pcall(L, 0, 1, 0) != StatusOk)
            throw new InvalidOperationException(LuaStrings.Read(L, -1));
        return luaL_ref(L, RegistryIndex);
    }

    private int? GetReference(string path, int type)
    {
        EnsureAlive();
        IntPtr L = Handle;
        int top = lua_gettop(L);
        if (!PushPath(L, path) || lua_type(L, -1) != type)
        {
            lua_settop(L, top);
            return null;
        }
        int reference = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return reference;
    }

    /// <summary>Pushes the value at a dotted global path; false (with the stack as it was plus garbage) when a part
    /// of the path is missing or not a table.</summary>
    private static bool PushPath(IntPtr L, string path)
    {
        lua_rawgeti(L, RegistryIndex, GlobalsKey);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != TTable) return false;
            LuaStrings.Push(L, part);
            if (lua_rawget(L, -2) == TNil) return false;
            lua_copy(L, -1, -2);
            lua_pop(L, 1);
        }
        return true;
    }

    /// <summary>Replaces the table on top with the table at a dotted path below it, making missing ones.</summary>
    internal static void PushTables(IntPtr L, string path)
    {
        foreach (var part in path.Split('.'))
        {
            LuaStrings.Push(L, part);
            int t = lua_rawget(L, -2);
            if (t == TNil)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
                LuaStrings.Push(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            else if (t != TTable)
            {
                throw new InvalidOperationException($"'{part}' of '{path}' is already a {LuaMarshal.TypeNameAt(L, -1)}, not a table");
            }
            lua_copy(L, -1, -2);
            lua_pop(L, 1);
        }
    }
}
