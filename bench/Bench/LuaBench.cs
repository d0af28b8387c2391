using System.Runtime.InteropServices;
using KeraLua;
using LuaRuntime;
using Vector3 = Engine.Vector3;

namespace Bench;

/// <summary>
/// The Lua binding runtime against raw KeraLua (hand-written C functions on the same native Lua) and NLua
/// (reflection binding): a Lua → C# static call with two numbers, a C# → Lua call with two arguments (also through
/// the shell's script caller), a property read on a C# object, and a Vector3 passed each way; and the cost of
/// registering the shell's exported API in a new state.
/// </summary>
public sealed class LuaBench : IBenchArea
{
    private const int N = 1_000_000;

    public string Name => "lua";

    public static class Target
    {
        public static double Add(double a, double b) => a + b;
        public static Vector3 MakeVector(float x) => new(x, 2f, 3f);
        public static float TakeVector(Vector3 v) => v.x + v.y + v.z;
    }

    public sealed class Item
    {
        public double Value { get; set; } = 1.5;
    }

    public void Run()
    {
        MeasureExportedApi();
        MeasureRegistration();
        var ours = RunOurs();
        var raw = RunRaw();
        var nlua = RunNLua();
        string[] names = ["Lua -> C# static call, two numbers", "C# -> Lua call, two arguments (typed)",
            "C# -> Lua call, two arguments (object[] by name)", "property read on a C# object", "Vector3 C# -> Lua (returned)",
            "Vector3 Lua -> C# (argument)", "C# -> Lua LuaFunManager.CallLuaFunction, two arguments"];
        for (int i = 0; i < names.Length; i++)
        {
            Measure.Report(names[i] + ", ours", ours[i] * 1e9 / N, "ns/call");
            Measure.Report(names[i] + ", raw KeraLua", raw[i] * 1e9 / N, "ns/call");
            Measure.Report(names[i] + ", NLua", nlua[i] * 1e9 / N, "ns/call");
            Measure.Ratio("  ours / raw KeraLua", ours[i], raw[i], "within 2x");
            Measure.Ratio("  NLua / ours", nlua[i], ours[i], i == 0 ? "at least 5x" : "-");
        }
    }

    /// <summary>Exporting every public engine type: the first state pays for reflection, later states reuse it.</summary>
    private static void MeasureRegistration()
    {
        var types = typeof(Engine.GameObject).Assembly.GetExportedTypes().Where(t => !t.ContainsGenericParameters).ToList();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (var first = new LuaState())
            foreach (var t in types) first.Types.Register(t);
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
        double againMs = Measure.Best(() =>
        {
            using var again = new LuaState();
            ExportedApi.Register(again);
        }) * 1e3;
        int count = ExportedApi.EngineTypes.Count + ExportedApi.BaseLibraryTypes.Count + ExportedApi.ShellTypes.Count + ExportedApi.CallbackTypes.Count;
        Measure.Report($"register the exported API ({count} types), first state", firstMs, "ms");
        Measure.Report($"register the exported API ({count} types), later states", againMs, "ms");
    }

    private static double[] RunOurs()
    {
        using var lua = new LuaState();
        lua.Types.Register(typeof(Target), new TypeExport { LuaPath = "Target" });
        lua.Types.Register(typeof(Item));
        lua.Types.Register(typeof(Vector3));
        lua["item"] = new Item();
        lua.DoString("function add(a, b) return a + b end");
        using var staticCall = lua.Load($"local f = Target.Add for i = 1, {N} do f(i, 2.5) end", "bench");
        using var propertyRead = lua.Load($"local o = item local x for i = 1, {N} do x = o.Value end", "bench");
        using var vectorOut = lua.Load($"local f = Target.MakeVector local v for i = 1, {N} do v = f(i) end", "bench");
        using var vectorIn = lua.Load($"local f, v = Target.TakeVector, Target.MakeVector(1) for i = 1, {N} do f(v) end", "bench");
        using var add = lua.GetFunction("add")!;
        var args = new object?[2];
        var scripts = new LuaFunManager { luaState = lua };
        return
        [
            Measure.Best(() => staticCall.Call()),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++) add.Invoke<double, double, double>(i, 2);
            }),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++)
                {
                    args[0] = i;
                    args[1] = 2;
                    lua.CallGlobal("add", args);
                }
            }),
            Measure.Best(() => propertyRead.Call()),
            Measure.Best(() => vectorOut.Call()),
            Measure.Best(() => vectorIn.Call()),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++) scripts.CallLuaFunction("add", i, 2);
            }),
        ];
    }

    // Raw KeraLua: the same work written by hand against the C API, with delegates kept alive in static fields.
    private static readonly KeraLua.LuaFunction RawAdd = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushNumber(Target.Add(l.ToNumber(1), l.ToNumber(2)));
        return 1;
    };

    private static Item? rawItem;

    private static readonly KeraLua.LuaFunction RawIndex = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        if (l.ToString(2) == "Value") l.PushNumber(rawItem!.Value);
        else l.PushNil();
        return 1;
    };

    private static readonly KeraLua.LuaFunction RawMakeVector = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        var v = Target.MakeVector((float)l.ToNumber(1));
        Marshal.StructureToPtr(v, l.NewUserData(Marshal.SizeOf<Vector3>()), false);
        l.SetMetaTable("Vector3");
        return 1;
    };

    private static readonly KeraLua.LuaFunction RawTakeVector = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushNumber(Target.TakeVector(Marshal.PtrToStructure<Vector3>(l.ToUserData(1))));
        return 1;
    };

    private static double[] RunRaw()
    {
        using var l = new KeraLua.Lua();
        l.Register("add_cs", RawAdd);
        l.Register("make_vector", RawMakeVector);
        l.Register("take_vector", RawTakeVector);
        l.NewMetaTable("Vector3");
        l.Pop(1);
        rawItem = new Item();
        l.NewUserData(8);
        l.NewTable();
        l.PushCFunction(RawIndex);
        l.SetField(-2, "__index");
        l.SetMetaTable(-2);
        l.SetGlobal("item");
        l.DoString("function add(a, b) return a + b end");
        Func<string, int> load = chunk =>
        {
            l.LoadString(chunk);
            return l.Ref(LuaRegistry.Index);
        };
        int staticCall = load($"local f = add_cs for i = 1, {N} do f(i, 2.5) end");
        int propertyRead = load($"local o = item local x for i = 1, {N} do x = o.Value end");
        int vectorOut = load($"local f local v for i = 1, {N} do v = make_vector(i) end");
        int vectorIn = load($"local f, v = take_vector, make_vector(1) for i = 1, {N} do f(v) end");
        l.GetGlobal("add");
        int add = l.Ref(LuaRegistry.Index);
        Action run(int chunk) => () =>
        {
            l.RawGetInteger(LuaRegistry.Index, chunk);
            l.PCall(0, 0, 0);
        };
        return
        [
            Measure.Best(run(staticCall)),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++)
                {
                    l.RawGetInteger(LuaRegistry.Index, add);
                    l.PushNumber(i);
                    l.PushNumber(2);
                    l.PCall(2, 1, 0);
                    l.ToNumber(-1);
                    l.Pop(1);
                }
            }),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++)
                {
                    l.GetGlobal("add");
                    l.PushNumber(i);
                    l.PushNumber(2);
                    l.PCall(2, 0, 0);
                }
            }),
            Measure.Best(run(propertyRead)),
            Measure.Best(run(vectorOut)),
            Measure.Best(run(vectorIn)),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++)
                {
                    l.GetGlobal("add");
                    l.PushInteger(i);
                    l.PushInteger(2);
                    l.PCall(2, 0, 0);
                }
            }),
        ];
    }

    private static double[] RunNLua()
    {
        using var lua = new NLua.Lua();
        lua.RegisterFunction("add_cs", typeof(Target).GetMethod(nameof(Target.Add)));
        lua.RegisterFunction("make_vector", typeof(Target).GetMethod(nameof(Target.MakeVector)));
        lua.RegisterFunction("take_vector", typeof(Target).GetMethod(nameof(Target.TakeVector)));
        lua["item"] = new Item();
        lua.DoString("function add(a, b) return a + b end");
        var staticCall = lua.LoadString($"local f = add_cs for i = 1, {N} do f(i, 2.5) end", "bench");
        var propertyRead = lua.LoadString($"local o = item local x for i = 1, {N} do x = o.Value end", "bench");
        var vectorOut = lua.LoadString($"local v for i = 1, {N} do v = make_vector(i) end", "bench");
        var vectorIn = lua.LoadString($"local f, v = take_vector, make_vector(1) for i = 1, {N} do f(v) end", "bench");
        var add = lua.GetFunction("add");
        return
        [
            Measure.Best(() => staticCall.Call(), 3),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++) add.Call(i, 2);
            }, 3),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++) lua.GetFunction("add").Call(i, 2);
            }, 3),
            Measure.Best(() => propertyRead.Call(), 3),
            Measure.Best(() => vectorOut.Call(), 3),
            Measure.Best(() => vectorIn.Call(), 3),
            Measure.Best(() =>
            {
                for (int i = 0; i < N; i++) lua.GetFunction("add").Call(i, 2);
            }, 3),
        ];
    }
}
