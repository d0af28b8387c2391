/*
 * Times seven kinds of crossing between Lua and C# under three bindings, and reports nanoseconds
 * per call with the ratios between them. Run first times type registration, then builds Ours, Raw
 * and WithNLua, each of which compiles its Lua loops and holds its functions in a state of its
 * own. Each hands back its work as an array of actions from Phases; position i in the three arrays
 * and in the table of row names must mean the same crossing. The static calls of all three end in
 * the same Target methods.
 */
using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using LuaRuntime;
using Vector3 = Engine.Vector3;

namespace Bench;

/// <summary>
/// The Lua binding runtime against the raw C API (C functions as native function pointers on the same native Lua) and NLua
/// (reflection binding): a Lua → C# static call with two numbers, a C# → Lua call with two arguments (also through
/// the shell's script caller), a property read on a C# object, and a Vector3 passed each way; and the cost of
/// registering the shell's exported API in a new state.
/// </summary>
public sealed class LuaBench : IBenchArea
{
    /// <summary>
    /// Loop count of every phase. It is written into the Lua chunks as text and is also the divisor
    /// in Per(N), so changing it here keeps the loops and the per-call figures in step.
    /// </summary>
    private const int N = 1_000_000;

    public string Name => "lua";

    /// <summary>
    /// The method bodies are shared by the three bindings and kept tiny, so that the time measured
    /// is mostly the crossing and not the work.
    /// </summary>
    public static class Target
    {
        public static double Add(double a, double b) => a + b;
        public static Vector3 MakeVector(float x) => new(x, 2f, 3f);
        public static float TakeVector(Vector3 v) => v.x + v.y + v.z;
    }

    /// <summary>
    /// Read through the binding by Ours and WithNLua; Raw answers the same property name from its
    /// own static field, which holds the same 1.5.
    /// </summary>
    public sealed class Item
    {
        public double Value { get; set; } = 1.5;
    }

    public void Run()
    {
        // Comes before everything else in Run so that its first-state time is taken before any
        // other step here has registered types.
        MeasureExportedApi();
        MeasureRegistration();
        using var ours = new Ours();
        using var raw = new Raw();
        using var nlua = new WithNLua();
        (string Name, string Goal)[] rows =
        [
            ("Lua -> C# static call, two numbers", "within 1.5x"), ("C# -> Lua call, two arguments (typed)", "within 1.5x"),
            ("C# -> Lua call, two arguments (object[] by name)", "-"), ("property read on a C# object", "-"),
            ("Vector3 C# -> Lua (returned)", "-"), ("Vector3 Lua -> C# (argument)", "-"),
            ("C# -> Lua LuaFunManager.CallLuaFunction, two arguments", "within 2x"),
        ];
        // The arrays are fetched once and indexed together with rows below. A new row needs an
        // entry at the same position in all three, or names and times no longer match.
        var oursPhases = ours.Phases();
        var rawPhases = raw.Phases();
        var nluaPhases = nlua.Phases();
        for (int i = 0; i < rows.Length; i++)
        {
            // The results come back in argument order: t[0] is ours, t[1] the raw C API, t[2]
            // NLua.
            var t = Measure.Alternate(5, oursPhases[i], rawPhases[i], nluaPhases[i]);
            Measure.Report(rows[i].Name + ", ours", t[0].Per(N), 1e9, "ns/call");
            Measure.Report(rows[i].Name + ", raw C API", t[1].Per(N), 1e9, "ns/call");
            Measure.Report(rows[i].Name + ", NLua", t[2].Per(N), 1e9, "ns/call");
            Measure.Ratio("  ours / raw C API", t[0], t[1], rows[i].Goal);
            // Here NLua is divided by ours, so a larger number is better for ours, the reverse of
            // the ratio above; only the static call in row 0 has a goal.
            Measure.Ratio("  NLua / ours", t[2], t[0], i == 0 ? "at least 5x" : "-");
        }
    }

    /// <summary>Exporting every public engine type: the first state pays for reflection, later states reuse it.</summary>
    private static void MeasureRegistration()
    {
        // Types with open generic parameters, such as a generic definition, are left out. The list
        // is built before the stopwatch starts, so scanning the assembly is not in the first-state
        // time.
        var types = typeof(Engine.GameObject).Assembly.GetExportedTypes().Where(t => !t.ContainsGenericParameters).ToList();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (var first = new LuaState())
            foreach (var t in types) first.Types.Register(t);
        // Read after the using block has ended, so the figure covers creating, filling and closing
        // the state, just as each later run does.
        double firstMs = sw.Elapsed.TotalMilliseconds;
        double againMs = Measure.Best(() =>
        {
            using var again = new LuaState();
            foreach (var t in types) again.Types.Register(t);
        }) * 1e3;
        Measure.Report($"register {types.Count} engine types, first state", firstMs, "ms");
        Measure.Report($"register {types.Count} engine types, later states", againMs, "ms");
    }

    /// <summary>Registering every type of the shell's exported API, as the script engine does at start.</summary>
    private static void MeasureExportedApi()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (var first = new LuaState()) ExportedApi.Register(first);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        // Each run registers into a fresh state, so what it saves over the first is only what
        // outlives a state, such as reflection results kept by the process.
        double againMs = Measure.Best(() =>
        {
            using var again = new LuaState();
            ExportedApi.Register(again);
        }) * 1e3;
        int count = ExportedApi.EngineTypes.Count + ExportedApi.BaseLibraryTypes.Count + ExportedApi.ShellTypes.Count + ExportedApi.CallbackTypes.Count;
        Measure.Report($"register the exported API ({count} types), first state", firstMs, "ms");
        Measure.Report($"register the exported API ({count} types), later states", againMs, "ms");
    }

    /// <summary>Our runtime: exported types, typed and by-name calls, the shell's script caller.</summary>
    private sealed class Ours : IDisposable
    {
        private readonly LuaState lua = new();
        private readonly LuaFunction staticCall, propertyRead, vectorOut, vectorIn, add;
        private readonly LuaFunManager scripts;
        /// <summary>
        /// Reused for each by-name call so the loop doesn't allocate an array per iteration; the
        /// two integers are still boxed each time.
        /// </summary>
        private readonly object?[] args = new object?[2];

        public Ours()
        {
            // LuaPath makes the methods reachable as Target.Add and so on, the names used by the
            // chunks below.
            lua.Types.Register(typeof(Target), new TypeExport { LuaPath = "Target" });
            lua.Types.Register(typeof(Item));
            lua.Types.Register(typeof(Vector3));
            lua["item"] = new Item();
            lua.DoString("function add(a, b) return a + b end");
            // Load compiles without running, so compilation stays outside the timed phases. The
            // chunk copies the function to a local first, which keeps the table lookups out of the
            // loop.
            staticCall = lua.Load($"local f = Target.Add for i = 1, {N} do f(i, 2.5) end", "bench");
            propertyRead = lua.Load($"local o = item local x for i = 1, {N} do x = o.Value end", "bench");
            vectorOut = lua.Load($"local f = Target.MakeVector local v for i = 1, {N} do v = f(i) end", "bench");
            // The vector is made once per run, before the loop, so only passing it to C# is
            // repeated.
            vectorIn = lua.Load($"local f, v = Target.TakeVector, Target.MakeVector(1) for i = 1, {N} do f(v) end", "bench");
            // The add chunk has to have run by now, since it is what defines the global fetched
            // here.
            add = lua.GetFunction("add")!;
            scripts = new LuaFunManager { luaState = lua };
        }

        /// <summary>
        /// Order follows the rows table in Run: static call, typed call, call by name, property,
        /// vector out, vector in, script caller.
        /// </summary>
        public Action[] Phases() =>
        [
            () => staticCall.Call(),
            () =>
            {
                for (int i = 0; i < N; i++) add.Invoke<double, double, double>(i, 2);
            },
            () =>
            {
                for (int i = 0; i < N; i++)
                {
                    args[0] = i;
                    args[1] = 2;
                    lua.CallGlobal("add", args);
                }
            },
            () => propertyRead.Call(),
            () => vectorOut.Call(),
            () => vectorIn.Call(),
            () =>
            {
                for (int i = 0; i < N; i++) scripts.CallLuaFunction("add", i, 2);
            },
        ];

        public void Dispose()
        {
            // The functions belong to the state, so they are released while it is still open.
            foreach (var f in new[] { staticCall, propertyRead, vectorOut, vectorIn, add }) f.Dispose();
            lua.Dispose();
        }
    }

    /// <summary>
    /// The fastest raw way to do the same work on the same native Lua: C functions that are native function pointers
    /// to static methods, imports without a GC transition, names as UTF-8 literals, functions held in the registry.
    /// No per-call state lookup, delegate or string is made.
    /// </summary>
    private sealed unsafe class Raw : IDisposable
    {
        private readonly IntPtr L = RawLua.luaL_newstate();
        /// <summary>
        /// Integer keys returned by luaL_ref, under which the registry keeps the compiled functions
        /// alive and reachable without a name lookup.
        /// </summary>
        private readonly int staticCall, propertyRead, vectorOut, vectorIn, add;
        /// <summary>
        /// Static because Index is a static callback that Lua enters with nothing but the state
        /// pointer.
        /// </summary>
        private static double itemValue = 1.5;

        /// <summary>
        /// UnmanagedCallersOnly lets native code enter the method directly through its address;
        /// such a method must be static and can't be called from C# by name. The number returned
        /// tells Lua how many values on top of the stack are results.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Add(IntPtr L)
        {
            RawLua.lua_pushnumber(L, Target.Add(RawLua.lua_tonumberx(L, 1, null), RawLua.lua_tonumberx(L, 2, null)));
            return 1;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Index(IntPtr L)
        {
            // Lua calls __index with the object at 1 and the key at 2. The key's bytes are
            // compared in Lua's own memory, so no C# string is made; any name but "Value" gives
            // nil.
            nuint len;
            byte* key = RawLua.lua_tolstring(L, 2, &len);
            if (new ReadOnlySpan<byte>(key, (int)len).SequenceEqual("Value"u8)) RawLua.lua_pushnumber(L, itemValue);
            else RawLua.lua_pushnil(L);
            return 1;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int MakeVector(IntPtr L)
        {
            // The vector is written straight into a new userdata block with no user values, then
            // tagged with the metatable that the constructor registered as "Vector3".
            var v = Target.MakeVector((float)RawLua.lua_tonumberx(L, 1, null));
            *(Vector3*)RawLua.lua_newuserdatauv(L, (nuint)sizeof(Vector3), 0) = v;
            fixed (byte* name = "Vector3"u8) RawLua.luaL_setmetatable(L, name);
            return 1;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int TakeVector(IntPtr L)
        {
            // The argument must be a userdata block made by make_vector, whose bytes are read in
            // place as a Vector3.
            RawLua.lua_pushnumber(L, Target.TakeVector(*(Vector3*)RawLua.lua_touserdata(L, 1)));
            return 1;
        }

        public Raw()
        {
            RawLua.luaL_openlibs(L);
            SetGlobal("add_cs"u8, &Add);
            SetGlobal("make_vector"u8, &MakeVector);
            SetGlobal("take_vector"u8, &TakeVector);
            // Creates the metatable in the registry, where MakeVector finds it by name, so this
            // must precede any make_vector call. It also leaves the table on the stack, which the
            // next line clears.
            fixed (byte* name = "Vector3\0"u8) RawLua.luaL_newmetatable(L, name);
            RawLua.lua_settop(L, 0);
            // The eight bytes are never read; the userdata exists only to carry a metatable. From
            // here the stack grows to userdata, table, closure; setfield takes the closure,
            // setmetatable the table and setglobal the userdata, leaving it empty again.
            RawLua.lua_newuserdatauv(L, 8, 0);
            RawLua.lua_createtable(L, 0, 1);
            RawLua.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Index, 0);
            fixed (byte* name = "__index\0"u8) RawLua.lua_setfield(L, -2, name);
            RawLua.lua_setmetatable(L, -2);
            fixed (byte* name = "item\0"u8) RawLua.lua_setglobal(L, name);
            Load("function add(a, b) return a + b end");
            // Running the chunk defines the global add, which is fetched below; it also takes the
            // compiled function off the stack.
            RawLua.lua_pcallk(L, 0, 0, 0, 0, 0);
            staticCall = Ref($"local f = add_cs for i = 1, {N} do f(i, 2.5) end");
            propertyRead = Ref($"local o = item local x for i = 1, {N} do x = o.Value end");
            vectorOut = Ref($"local f = make_vector local v for i = 1, {N} do v = f(i) end");
            vectorIn = Ref($"local f, v = take_vector, make_vector(1) for i = 1, {N} do f(v) end");
            // Pushes the function, which luaL_ref then pops and stores in the registry.
            fixed (byte* name = "add\0"u8) RawLua.lua_getglobal(L, name);
            add = RawLua.luaL_ref(L, RawLua.RegistryIndex);
        }

        /// <summary>
        /// The C API wants a zero-terminated name, so the bytes are copied to a stack buffer one
        /// longer: "add_cs" takes six bytes and z[6] becomes the terminator. Lua keeps its own copy
        /// of the string, so the buffer may go when the method returns.
        /// </summary>
        private void SetGlobal(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
        {
            RawLua.lua_pushcclosure(L, (IntPtr)f, 0);
            byte* z = stackalloc byte[name.Length + 1];
            name.CopyTo(new Span<byte>(z, name.Length));
            z[name.Length] = 0;
            RawLua.lua_setglobal(L, z);
        }

        /// <summary>
        /// Leaves the compiled function on top of the stack, and the caller must consume it, by a
        /// call as in the constructor or by luaL_ref as in Ref.
        /// </summary>
        private void Load(string chunk)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(chunk + "\0");
            fixed (byte* p = bytes)
                if (RawLua.luaL_loadstring(L, p) != 0) throw new InvalidOperationException("raw chunk does not compile");
        }

        private int Ref(string chunk)
        {
            Load(chunk);
            return RawLua.luaL_ref(L, RawLua.RegistryIndex);
        }

        /// <summary>
        /// Returns an action that pushes the stored function and calls it with no arguments and no
        /// results, so a successful run leaves the stack as it found it.
        /// </summary>
        private Action Run(int chunk) => () =>
        {
            RawLua.lua_rawgeti(L, RawLua.RegistryIndex, chunk);
            if (RawLua.lua_pcallk(L, 0, 0, 0, 0, 0) != 0) throw new InvalidOperationException("raw chunk failed");
        };

        public Action[] Phases() =>
        [
            Run(staticCall),
            () =>
            {
                for (int i = 0; i < N; i++)
                {
                    // Function and two arguments make three slots; the call replaces them with one
                    // result, and settop(-2) drops it after it is read. Without that pop the stack
                    // would grow by a slot per iteration.
                    RawLua.lua_rawgeti(L, RawLua.RegistryIndex, add);
                    RawLua.lua_pushnumber(L, i);
                    RawLua.lua_pushnumber(L, 2);
                    RawLua.lua_pcallk(L, 2, 1, 0, 0, 0);
                    RawLua.lua_tonumberx(L, -1, null);
                    RawLua.lua_settop(L, -2);
                }
            },
            ByName,
            Run(propertyRead),
            Run(vectorOut),
            Run(vectorIn),
            ByName,
        ];

        /// <summary>
        /// Baseline for two rows, the object[] call and the script caller. It looks the global up
        /// on each iteration and pushes integers, as those rows pass ints, and asks for zero
        /// results so nothing needs popping.
        /// </summary>
        private void ByName()
        {
            fixed (byte* name = "add\0"u8)
                for (int i = 0; i < N; i++)
                {
                    RawLua.lua_getglobal(L, name);
                    RawLua.lua_pushinteger(L, i);
                    RawLua.lua_pushinteger(L, 2);
                    RawLua.lua_pcallk(L, 2, 0, 0, 0, 0);
                }
        }

        /// <summary>
        /// Closing the state frees the registry with it, so the references need no separate
        /// release.
        /// </summary>
        public void Dispose() => RawLua.lua_close(L);
    }

    /// <summary>The C API entry points the raw baseline uses, imported as the runtime imports them.</summary>
    private static unsafe class RawLua
    {
        private const string Lib = "lua54";
        /// <summary>
        /// Pseudo-index of the registry in Lua 5.4, -1001000, which depends on the library being
        /// built with the usual stack limit of 1,000,000.
        /// </summary>
        public const int RegistryIndex = -1000000 - 1000;

        [DllImport(Lib)] public static extern IntPtr luaL_newstate();
        [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
        [DllImport(Lib)] public static extern void lua_close(IntPtr L);
        [DllImport(Lib)] public static extern int luaL_loadstring(IntPtr L, byte* s);
        /// <summary>
        /// Must keep the normal GC transition, because the Lua code it runs can call back into
        /// managed methods such as Add. C code usually reaches it through the lua_pcall macro,
        /// which passes zero for ctx and k.
        /// </summary>
        [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
        [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
        [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
        [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
        [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
        [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
        [DllImport(Lib)] public static extern int luaL_newmetatable(IntPtr L, byte* name);
        [DllImport(Lib)] public static extern void luaL_setmetatable(IntPtr L, byte* name);
        [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
        [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
        [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
        [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
        [DllImport(Lib)] public static extern void lua_settop(IntPtr L, int idx);
        /// <summary>
        /// From here on the imports skip the GC transition, which is allowed only for native calls
        /// that are very short, don't block and never re-enter managed code. Raw reads and pushes
        /// of numbers fit that; calls that can run Lua code or metamethods don't.
        /// </summary>
        [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
        [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
        [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
        [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    }

    /// <summary>NLua's reflection binding of the same methods.</summary>
    private sealed class WithNLua : IDisposable
    {
        private readonly NLua.Lua lua = new();
        private readonly NLua.LuaFunction staticCall, propertyRead, vectorOut, vectorIn, add;

        public WithNLua()
        {
            // GetMethod finds the method by name alone, so each Target method must stay without
            // overloads. No target object is passed, as they are static.
            lua.RegisterFunction("add_cs", typeof(Target).GetMethod(nameof(Target.Add)));
            lua.RegisterFunction("make_vector", typeof(Target).GetMethod(nameof(Target.MakeVector)));
            lua.RegisterFunction("take_vector", typeof(Target).GetMethod(nameof(Target.TakeVector)));
            lua["item"] = new Item();
            lua.DoString("function add(a, b) return a + b end");
            staticCall = lua.LoadString($"local f = add_cs for i = 1, {N} do f(i, 2.5) end", "bench");
            propertyRead = lua.LoadString($"local o = item local x for i = 1, {N} do x = o.Value end", "bench");
            vectorOut = lua.LoadString($"local v for i = 1, {N} do v = make_vector(i) end", "bench");
            vectorIn = lua.LoadString($"local f, v = take_vector, make_vector(1) for i = 1, {N} do f(v) end", "bench");
            add = lua.GetFunction("add");
        }

        /// <summary>
        /// Same order as the rows table; ByName fills both the third and the seventh place, as NLua
        /// has no counterpart to the script caller.
        /// </summary>
        public Action[] Phases() =>
        [
            () => staticCall.Call(),
            () =>
            {
                // The function is fetched once in the constructor, but the arguments still travel
                // as boxed objects.
                for (int i = 0; i < N; i++) add.Call(i, 2);
            },
            ByName,
            () => propertyRead.Call(),
            () => vectorOut.Call(),
            () => vectorIn.Call(),
            ByName,
        ];

        private void ByName()
        {
            // Fetching the function inside the loop is intended to be part of the cost, to match
            // the rows that call by name.
            for (int i = 0; i < N; i++) lua.GetFunction("add").Call(i, 2);
        }

        public void Dispose() => lua.Dispose();
    }
}
