/*
 * Sorts the public members of a C# type, by reflection, into tables that bindings can look up by
 * name. Callers go through Of, which returns the cached shape or runs the private constructor,
 * where all the sorting happens. Methods pass through Bindable, are grouped by name and ordered by
 * Sort; properties and non-constant fields go through Accessors. The instance method table must be
 * filled before the indexer and the delegate's Invoke, because both are looked up in it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using LuaRuntime.Marshalling;

namespace LuaRuntime.Binding;

/// <summary>
/// What of a C# type can be bound, found by reflection once per type and shared by all states: method groups,
/// fields and properties (public members of base types included, hidden ones left out), constructors, constants,
/// operators and the indexer. Members whose types cannot cross into Lua are left out.
/// </summary>
internal sealed class TypeShape
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Two threads missing the same type at once may both build a shape, but GetOrAdd stores one
    /// and returns that one to both, so building must have no effects beyond the shape itself.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    /// <summary>C# operator methods and the Lua metamethods they become.</summary>
    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
        ["op_Equality"] = "__eq", ["op_BitwiseAnd"] = "__band", ["op_BitwiseOr"] = "__bor", ["op_ExclusiveOr"] = "__bxor",
        ["op_LeftShift"] = "__shl", ["op_RightShift"] = "__shr", ["op_OnesComplement"] = "__bnot",
    };

    private TypeShape(Type type)
    {
        Type = type;
        // C# compiles a static class as both abstract and sealed, a pair the language allows on no
        // other class.
        IsStaticClass = type.IsAbstract && type.IsSealed;
        // The two framework base classes are excluded because they declare no Invoke with a
        // concrete signature.
        IsDelegate = typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

        var instanceMethods = IsStaticClass ? [] : InstanceMethodsOf(type);
        var staticMethods = type.GetMethods(StaticFlags).Where(m => (!m.IsSpecialName || IsEventAccessor(m)) && Bindable(m));
        // Property accessors are special-name methods and drop out here, since properties are
        // exposed through InstanceMembers. Indexer and event accessors stay callable by their
        // method names.
        InstanceMethods = Group(instanceMethods.Where(m => !m.IsSpecialName || IsIndexerAccessor(m) || IsEventAccessor(m)));
        StaticMethods = Group(staticMethods);
        // Without FlattenHierarchy, GetMethods returns only the operators declared on this type,
        // not those of its base classes. Keys change from the C# name to the metamethod, so
        // op_Addition is found under "__add".
        Operators = Group(type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsSpecialName && OperatorNames.ContainsKey(m.Name) && Bindable(m)))
            .ToDictionary(kv => OperatorNames[kv.Key], kv => kv.Value);

        InstanceMembers = IsStaticClass ? [] : Accessors(type, InstanceFlags);
        StaticMembers = Accessors(type, StaticFlags);

        // The raw constant of an enum field is its underlying integer, which is widened to a
        // 64-bit value; other constants are kept as they are.
        foreach (var f in type.GetFields(StaticFlags).Where(f => f.IsLiteral && Conversions.IsSupported(f.FieldType)))
            Constants[f.Name] = f.FieldType.IsEnum ? EnumNames.ToInt64(f.GetRawConstantValue()!) : f.GetRawConstantValue()!;

        if (!type.IsAbstract && !IsDelegate)
        {
            var ctors = type.GetConstructors(InstanceFlags).Where(Bindable).Select(Overload.For).ToList();
            // Reflection lists no parameterless constructor for a struct that declares none,
            // although C# allows new S(). A struct with only S(int x, int y) therefore gets the
            // default overload added.
            if (type.IsValueType && !ctors.Any(o => o.MinArgs == 0)) ctors.Add(Overload.DefaultOf(type));
            Constructors = Sort(ctors);
        }

        if (type.IsArray && Conversions.IsSupported(type.GetElementType()!))
        {
            IndexGet = new LazyGlue("[]", () => GlueCompiler.ArrayGet(type));
            IndexSet = new LazyGlue("[]", () => GlueCompiler.ArraySet(type));
        }
        else
        {
            // Accessors are matched by the default indexer name, so this[int] and this[string]
            // share one group, while an indexer renamed with IndexerName is not picked up.
            if (InstanceMethods.TryGetValue("get_Item", out var get)) IndexGet = new MethodGroup("get_Item", get);
            if (InstanceMethods.TryGetValue("set_Item", out var set)) IndexSet = new MethodGroup("set_Item", set);
        }

        if (IsDelegate && InstanceMethods.TryGetValue("Invoke", out var invoke)) Invoke = new MethodGroup(type.Name, invoke);
    }

    public Type Type { get; }
    public bool IsStaticClass { get; }
    public bool IsDelegate { get; }
    public IReadOnlyDictionary<string, Overload[]> InstanceMethods { get; }
    public IReadOnlyDictionary<string, Overload[]> StaticMethods { get; }
    public IReadOnlyDictionary<string, Overload[]> Operators { get; }
    public IReadOnlyDictionary<string, MemberAccessor> InstanceMembers { get; }
    public IReadOnlyDictionary<string, MemberAccessor> StaticMembers { get; }
    /// <summary>
    /// The initializer runs before the constructor body, which fills it. The shape is shared, so a
    /// later write would show in every state.
    /// </summary>
    public Dictionary<string, object> Constants { get; } = new();
    /// <summary>
    /// Null for abstract types, interfaces, static classes and delegates; an empty array when the
    /// type can be constructed but no constructor is bindable.
    /// </summary>
    public Overload[]? Constructors { get; }
    public Interop.ILuaCallable? IndexGet { get; }
    public Interop.ILuaCallable? IndexSet { get; }
    public MethodGroup? Invoke { get; }

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, t => new TypeShape(t));

    private static IEnumerable<MethodInfo> InstanceMethodsOf(Type type)
    {
        var methods = type.GetMethods(InstanceFlags).AsEnumerable();
        // Reflection on an interface omits the members of the interfaces it extends. They are
        // appended after its own, and as every interface has depth 0, the stable sort below lets
        // the interface's own method win a tie.
        if (type.IsInterface)
            methods = methods.Concat(type.GetInterfaces().SelectMany(i => i.GetMethods(InstanceFlags)));
        // A method hidden by one with the same signature in a derived class ('new') is not reachable from Lua.
        return methods.Where(Bindable)
            .GroupBy(m => (m.Name, Signature: string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName))))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType!)).First());
    }

    private static Dictionary<string, MemberAccessor> Accessors(Type type, BindingFlags flags)
    {
        var result = new Dictionary<string, MemberAccessor>();
        var members = new List<(MemberInfo Member, bool Read, bool Write)>();
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || !Conversions.IsSupported(p.PropertyType)) continue;
            // GetGetMethod and GetSetMethod return public accessors only, so a property with a
            // private setter becomes read-only.
            members.Add((p, p.GetGetMethod() != null, p.GetSetMethod() != null));
        }
        if (type.IsInterface && !flags.HasFlag(BindingFlags.Static))
            foreach (var p in type.GetInterfaces().SelectMany(i => i.GetProperties(flags)))
                if (p.GetIndexParameters().Length == 0 && Conversions.IsSupported(p.PropertyType))
                    members.Add((p, p.GetGetMethod() != null, p.GetSetMethod() != null));
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsLiteral || !Conversions.IsSupported(f.FieldType)) continue;
            // A readonly field can be read but not written; literals were skipped because they go
            // into Constants.
            members.Add((f, true, !f.IsInitOnly));
        }
        // In a class hierarchy base members are written first, so a derived member of the same
        // name overwrites the one it hides.
        foreach (var m in members.OrderBy(m => Depth(m.Member.DeclaringType!)))
            result[m.Member.Name] = new MemberAccessor(m.Member, m.Read, m.Write);
        return result;
    }

    private static Dictionary<string, Overload[]> Group(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => m.Name).ToDictionary(g => g.Key, g => Sort(g.Select(Overload.For)));

    public static Overload[] Sort(IEnumerable<Overload> overloads)
    {
        var list = overloads.ToList();
        // The input position breaks ties, so overloads that compare equal keep the order they came
        // in.
        return [.. list.Select((o, i) => (o, i)).OrderBy(x => x.o, Comparer<Overload>.Create(Overload.Compare)).ThenBy(x => x.i).Select(x => x.o)];
    }

    private static bool Bindable(MethodBase m) => !m.IsGenericMethodDefinition && GlueCompiler.CanBind(m);

    private static bool IsIndexerAccessor(MethodInfo m) => m.Name is "get_Item" or "set_Item";

    /// <summary>Events are reached as <c>add_Name(f)</c> and <c>remove_Name(f)</c>.</summary>
    private static bool IsEventAccessor(MethodInfo m) =>
        (m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal)) &&
        m.DeclaringType!.GetEvents().Any(e => e.AddMethod == m || e.RemoveMethod == m);

    /// <summary>
    /// Counts base classes: object is 0, a class directly under it 1, a struct 2 (through
    /// ValueType). An interface has no base type and is 0.
    /// </summary>
    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }
}
