/*
 * Keeps, for one Lua state, the link between .NET types, their class tables and the metatables of
 * their objects. Registering puts a class or enum in pending behind a placeholder table; its first
 * use, through that table or through BindingFor, runs Bind, which builds the metatable, stores the
 * binding in byId and, given a path, fills the class table. BindingFor maps a runtime type to a
 * binding and remembers the answer in resolved, which Bind empties. The Lua side is held by
 * registry references, and Bind and PutPlaceholder restore the stack height even when they fail.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaRuntime.Binding;
using LuaRuntime.Interop;
using LuaRuntime.Marshalling;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime;

/// <summary>
/// The C# types one state exposes. <see cref="Register(Type, TypeExport?)"/> puts a type's table at its Lua path
/// (static members, <c>New</c>, constants and enum values) and makes the metatable its objects get (instance
/// members, operators, <c>__tostring</c>, <c>__eq</c>, <c>__gc</c>). Objects of types that are not registered use
/// the nearest registered base class or interface. Extension methods of the classes given to
/// <see cref="RegisterExtensions"/> become instance methods of the types they extend (<c>obj:DOMove(...)</c>).
/// A class is bound when it is first used, not when it is registered: registering puts an empty table at its path
/// whose metatable binds the type on the first access to the table (which then fills the same table), and an object
/// of the type pushed before that binds it too. Most of the many types a game exports are never touched in a run,
/// and binding reflects over every member. Structs are bound at once: their values cross by the binding's layout.
/// </summary>
public sealed unsafe class TypeRegistry
{
    private readonly LuaState state;
    /// <summary>
    /// Answers of BindingFor by runtime type, including those that fell to a base class, an
    /// interface or the fallback; cleared on each Bind, because a new binding may be a nearer
    /// match.
    /// </summary>
    private readonly Dictionary<Type, TypeBinding> resolved = new();
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly int classTablesRef;
    private readonly int toStringRef, finalizerRef, equalsRef;
    private readonly TypeBinding fallback;
    /// <summary>
    /// Indexed by type id; a null entry means the type is not bound in this state.
    /// </summary>
    private TypeBinding?[] byId = new TypeBinding?[256];
    private readonly List<MethodInfo> extensions = new();
    /// <summary>
    /// The latest export of each type given to Register, kept so that RegisterExtensions can bind
    /// it again.
    /// </summary>
    private readonly Dictionary<Type, (TypeExport Export, string? Path)> exports = new();
    private readonly Dictionary<Type, (TypeExport Export, string Path)> pending = new();
    private readonly int lazyClassRef;

    internal TypeRegistry(LuaState state)
    {
        this.state = state;
        IntPtr L = state.Handle;
        lua_createtable(L, 0, 0);
        // Weak keys let a class table be collected once scripts drop it, as this map from table to
        // type id does not keep it alive.
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode"u8);
        LuaStrings.Push(L, "k"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        classTablesRef = luaL_ref(L, RegistryIndex);
        toStringRef = CallableRef(L, new ToStringCallable());
        finalizerRef = CallableRef(L, new FinalizerCallable());
        equalsRef = CallableRef(L, new EqualityCallable(null));
        // Bind reads the three shared references above, so they must exist by now. The null path
        // means that no class table is made for the fallback.
        fallback = Bind(typeof(object), TypeExport.All, null);
        state.PushRuntimeHelper(L, "lazy_class");
        state.PushCallable(L, new BindOnFirstUse(this));
        // The helper gets the binder as its one argument and leaves the metatable shared by the
        // placeholders, which luaL_ref pops and stores.
        state.CallRuntimeHelper(L, 1);
        lazyClassRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, RegistryIndex, GlobalsKey);
        LuaStrings.Push(L, "typeof"u8);
        state.PushCallable(L, new TypeOfCallable());
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Exports <paramref name="type"/> under its Lua path (see <see cref="TypeExport.LuaPath"/>).</summary>
    public void Register(Type type, TypeExport? export = null)
    {
        if (type.ContainsGenericParameters || type.IsByRef || type.IsPointer || type.IsByRefLike)
            throw new ArgumentException($"{type} cannot be exported to Lua (open generic, by-ref or pointer type)", nameof(type));
        export ??= TypeExport.All;
        // Checked before anything is stored, so a refused export leaves the registry as it was.
        if (export.SkipWhen.Count > 0) CheckSkippable(type, export);
        string path = export.LuaPath ?? LuaPath.Of(type);
        exports[type] = (export, path);
        // Structs and types already bound are built now, the latter to take over the new export.
        // Enums are value types too but wait like classes.
        if (type.IsValueType && !type.IsEnum || Bound(type) is not null) Bind(type, export, path);
        else if (pending.ContainsKey(type)) pending[type] = (export, path);
        else
        {
            PutPlaceholder(type, path);
            pending[type] = (export, path);
        }
    }

    private static void CheckSkippable(Type type, TypeExport export)
    {
        var shape = TypeShape.Of(type);
        foreach (var name in export.SkipWhen.Keys)
        {
            if (!shape.StaticMethods.TryGetValue(name, out var overloads) || !export.Exports(name))
                throw new ArgumentException($"{type} exports no static method '{name}' whose calls could be skipped", nameof(export));
            // A skipped call pushes no results, which fits void methods alone. Instance overloads
            // are refused because the class table puts them under the same name, where the wrapper
            // would skip them as well.
            if (shape.InstanceMethods.ContainsKey(name) || overloads.Any(o => o.Method is not MethodInfo { ReturnType: var r } || r != typeof(void)))
                throw new ArgumentException($"{type}.{name} can only be skipped when every overload is static and returns nothing", nameof(export));
        }
    }

    /// <summary>An empty table at <paramref name="path"/> that stands for the type until it is bound.</summary>
    private void PutPlaceholder(Type type, string path)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, GlobalsKey);
            LuaState.PushTables(L, path);
            int table = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, lazyClassRef);
            lua_setmetatable(L, table);
            // Recording the id already here lets TypeOfValue recognise the placeholder, which both
            // typeof and the first-use binder rely on.
            lua_rawgeti(L, RegistryIndex, classTablesRef);
            lua_pushvalue(L, table);
            lua_pushinteger(L, TypeIds.Of(type));
            lua_rawset(L, -3);
            byName[path] = type;
            if (type.FullName != null) byName[type.FullName] = type;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Binds a registered type that has not been used yet; false when it is not waiting.</summary>
    private bool BindPending(Type type)
    {
        // Removed before Bind runs, so a nested lookup of the same type during binding does not
        // start it a second time.
        if (!pending.Remove(type, out var export)) return false;
        Bind(type, export.Export, export.Path);
        return true;
    }

    /// <summary>The placeholder's metatable calls this with the placeholder table on the first access.</summary>
    private sealed class BindOnFirstUse(TypeRegistry registry) : ILuaCallable
    {
        public string Name => "bind";

        public int Call(IntPtr L, LuaState state)
        {
            // Argument 1 is the table itself; its type comes from the id that PutPlaceholder
            // recorded.
            var type = registry.TypeOfValue(L, 1) ?? throw new InvalidOperationException("the table stands for no registered type");
            registry.BindPending(type);
            return 0;
        }
    }

    public void Register<T>(TypeExport? export = null) => Register(typeof(T), export);

    /// <summary>Makes the extension methods of <paramref name="staticClass"/> callable as instance methods on the
    /// objects of the types they extend and of types derived from them; types already registered are rebuilt.
    /// The class itself is not exported by this call.</summary>
    public void RegisterExtensions(Type staticClass)
    {
        var added = staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute)) && !m.IsGenericMethodDefinition && GlueCompiler.CanBind(m))
            .ToList();
        if (added.Count == 0) throw new ArgumentException($"{staticClass} has no extension methods that can be bound", nameof(staticClass));
        extensions.AddRange(added);
        // Waiting types are left alone, since BuildMetatable reads the extensions when they are
        // bound.
        foreach (var (type, (export, path)) in exports.ToArray())
            if (!pending.ContainsKey(type) && added.Any(m => Extends(m, type))) Bind(type, export, path);
    }

    /// <summary>
    /// The first parameter is the extended type, so an extension of a base class or interface fits
    /// the types derived from it as well.
    /// </summary>
    private static bool Extends(MethodInfo extension, Type type) => extension.GetParameters()[0].ParameterType.IsAssignableFrom(type);

    public bool IsRegistered(Type type) => pending.ContainsKey(type) || Bound(type) != null;

    /// <summary>Whether the type's table and metatable are built (a registered class is built on first use).</summary>
    public bool IsBound(Type type) => Bound(type) != null;

    /// <summary>The Lua path a type gets by default.</summary>
    public static string DefaultPath(Type type) => LuaPath.Of(type);

    /// <summary>
    /// Tries the type itself, its base classes from the nearest up, its interfaces, a binding of
    /// its own for arrays and delegates, and last the fallback. Each try may bind a waiting type.
    /// </summary>
    internal TypeBinding BindingFor(Type runtimeType)
    {
        if (resolved.TryGetValue(runtimeType, out var binding)) return binding;
        binding = Registered(runtimeType);
        // Object is left out of the walk, as it would match each class before its interfaces were
        // tried.
        for (var b = runtimeType.BaseType; binding == null && b != null && b != typeof(object); b = b.BaseType)
            binding = Registered(b);
        // The query is lazy, so it stops at the first match and leaves later interfaces unbound.
        binding ??= runtimeType.GetInterfaces().Select(Registered).FirstOrDefault(x => x != null);
        if (binding == null && (runtimeType.IsArray || TypeShape.Of(runtimeType).IsDelegate))
            binding = Bind(runtimeType, TypeExport.All, null);
        binding ??= fallback;
        // Stored last, because a Bind on the way here clears the cache.
        resolved[runtimeType] = binding;
        return binding;
    }

    internal TypeBinding? InlineBinding(int typeId)
    {
        // Null when the id lies past the array, is not bound here, or belongs to a type whose
        // values are not kept inside the userdata.
        var all = byId;
        var binding = typeId < all.Length ? all[typeId] : null;
        return binding is { Inline: true } ? binding : null;
    }

    internal void PushStruct(IntPtr L, object boxed)
    {
        // A bound plain-data struct is copied into the userdata itself; other boxed values go
        // through state.Objects as a copy.
        var binding = InlineBinding(TypeIds.Of(boxed.GetType()));
        if (binding != null) binding.PushBox!(L, boxed, state);
        else state.Objects.PushCopy(L, boxed);
    }

    internal object? Box(UserdataHeader* h) => InlineBinding(h->TypeId)?.BoxPayload!((IntPtr)UserdataHeader.Payload(h));

    /// <summary>The type named by the value at <paramref name="idx"/>: a bound type's table, or a Lua path or full name.</summary>
    internal Type? TypeOfValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString) return byName.GetValueOrDefault(LuaStrings.Read(L, idx)!);
        if (t != TTable) return null;
        // Made absolute because the pushes below would shift a negative index: -1 would then mean
        // the map and not the argument.
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, RegistryIndex, classTablesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        lua_pop(L, 2);
        return ok != 0 ? TypeIds.Get((int)id) : null;
    }

    /// <summary>The binding of a registered type, binding it now if it has not been used yet.</summary>
    private TypeBinding? Registered(Type type)
    {
        if (Bound(type) is { } binding) return binding;
        return pending.Count > 0 && BindPending(type) ? Bound(type) : null;
    }

    private TypeBinding? Bound(Type type)
    {
        int id = TypeIds.Of(type);
        var all = byId;
        return id < all.Length ? all[id] : null;
    }

    private TypeBinding Bind(Type type, TypeExport export, string? path)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        try
        {
            var shape = TypeShape.Of(type);
            // Static classes and enums have no objects that need a metatable, so they carry NoRef.
            int metatableRef = shape.IsStaticClass || type.IsEnum ? NoRef : BuildMetatable(L, shape, export);
            var binding = TypeBinding.Create(type, metatableRef);
            if (binding.TypeId >= byId.Length)
            {
                // Doubling keeps growth rare, and the larger bound covers a far id: from 256, id
                // 300 gives 512 and id 600 gives 601.
                var grown = new TypeBinding?[Math.Max(byId.Length * 2, binding.TypeId + 1)];
                byId.CopyTo(grown, 0);
                byId = grown;
            }
            // A rebuilt type gives up its old registry slot; userdata made earlier still hold the
            // old metatable themselves.
            if (byId[binding.TypeId] is { MetatableRef: not NoRef } replaced) luaL_unref(L, RegistryIndex, replaced.MetatableRef);
            // The binding is stored before the class table is built, because pushing a constant
            // there may look up this same type.
            byId[binding.TypeId] = binding;
            resolved.Clear();
            if (path != null) BuildClassTable(L, shape, export, path, binding);
            return binding;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private int BuildMetatable(IntPtr L, TypeShape shape, TypeExport export)
    {
        var type = shape.Type;
        lua_createtable(L, 0, 12);
        int mt = lua_gettop(L);
        SetString(L, mt, "__name", type.FullName ?? type.Name);

        lua_createtable(L, 0, shape.InstanceMethods.Count);
        int methods = lua_gettop(L);
        // An extension is static, so its glue reads the receiver as an ordinary first argument at
        // index 1, where obj:Name(...) puts it.
        var extended = extensions.Where(m => Extends(m, type)).GroupBy(m => m.Name)
            .ToDictionary(g => g.Key, g => g.Select(Overload.For));
        foreach (var name in shape.InstanceMethods.Keys.Union(extended.Keys))
        {
            if (!export.Exports(name)) continue;
            var overloads = shape.InstanceMethods.GetValueOrDefault(name, []).Concat(extended.GetValueOrDefault(name, []));
            // Sorted again, as instance and extension overloads are mixed here and MethodGroup
            // calls the first that fits.
            SetCallable(L, methods, name, new MethodGroup(name, TypeShape.Sort(overloads)));
        }

        lua_createtable(L, 0, shape.InstanceMembers.Count);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, shape.InstanceMembers.Count);
        int setters = lua_gettop(L);
        foreach (var (name, accessor) in shape.InstanceMembers)
        {
            if (!export.Exports(name)) continue;
            if (accessor.Getter != null) SetCallable(L, getters, name, accessor.Getter);
            if (accessor.Setter != null) SetCallable(L, setters, name, accessor.Setter);
        }

        // The helper takes the methods, the getters and the indexer or nil, in this order, and its
        // one result becomes __index.
        state.PushRuntimeHelper(L, "instance_index");
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        PushCallableOrNil(L, shape.IndexGet);
        state.CallRuntimeHelper(L, 3);
        SetTop(L, mt, "__index");

        state.PushRuntimeHelper(L, "instance_newindex");
        lua_pushvalue(L, setters);
        PushCallableOrNil(L, shape.IndexSet);
        LuaStrings.Push(L, type.FullName ?? type.Name);
        state.CallRuntimeHelper(L, 3);
        SetTop(L, mt, "__newindex");

        lua_rawgeti(L, RegistryIndex, toStringRef);
        SetTop(L, mt, "__tostring");
        // A type with its own == gets its own callable; the others share the one that compares
        // with Equals.
        if (shape.Operators.TryGetValue("__eq", out var equality))
            SetCallable(L, mt, "__eq", new EqualityCallable(new MethodGroup("op_Equality", equality)));
        else
        {
            lua_rawgeti(L, RegistryIndex, equalsRef);
            SetTop(L, mt, "__eq");
        }
        foreach (var (metamethod, overloads) in shape.Operators)
            if (metamethod != "__eq") SetCallable(L, mt, metamethod, new MethodGroup(metamethod, overloads));
        // Plain-data values live in the userdata and own no object slot, so there is nothing for a
        // finalizer to release.
        if (!Conversions.IsPlainData(type))
        {
            lua_rawgeti(L, RegistryIndex, finalizerRef);
            SetTop(L, mt, "__gc");
        }
        // The first of the two with an exported getter answers the # operator, so Count wins over
        // Length.
        foreach (var length in new[] { "Count", "Length" })
        {
            if (shape.InstanceMembers.TryGetValue(length, out var accessor) && accessor.Getter != null && export.Exports(length))
            {
                SetCallable(L, mt, "__len", accessor.Getter);
                break;
            }
        }
        if (shape.Invoke != null) SetCallable(L, mt, "__call", shape.Invoke);

        // Brings the metatable back to the top, since luaL_ref takes the top value.
        lua_settop(L, mt);
        return luaL_ref(L, RegistryIndex);
    }

    private void BuildClassTable(IntPtr L, TypeShape shape, TypeExport export, string path, TypeBinding binding)
    {
        var type = shape.Type;
        lua_rawgeti(L, RegistryIndex, GlobalsKey);
        // For a type that waited, this path leads back to its placeholder, whose metatable is
        // still set; the raw writes below do not trigger it.
        LuaState.PushTables(L, path);
        int table = lua_gettop(L);

        if (type.IsEnum)
        {
            var names = EnumNames.Of(type);
            SetCallable(L, table, "ToInt", new EnumHelperCallable(names, false));
            SetCallable(L, table, "ToString", new EnumHelperCallable(names, true));
        }
        else
        {
            // Static methods, then instance methods callable with an explicit self (T.Method(obj, ...)).
            foreach (var name in shape.StaticMethods.Keys.Union(shape.InstanceMethods.Keys))
            {
                if (!export.Exports(name)) continue;
                var overloads = shape.StaticMethods.GetValueOrDefault(name, [])
                    .Concat(shape.InstanceMethods.GetValueOrDefault(name, [])).ToList();
                ILuaCallable method = new MethodGroup(name, overloads);
                if (export.SkipWhen.TryGetValue(name, out var skip)) method = new SkippableCall(method, skip);
                SetCallable(L, table, name, method);
            }
        }
        bool hasNew = false;
        if (export.Exports("New"))
        {
            if (shape.Constructors is { Length: > 0 } ctors)
            {
                SetCallable(L, table, "New", new MethodGroup(type.Name + ".New", ctors));
                hasNew = true;
            }
            else if (shape.IsDelegate)
            {
                SetCallable(L, table, "New", new DelegateConstructor(type));
                hasNew = true;
            }
        }
        foreach (var (name, value) in shape.Constants)
        {
            if (!export.Exports(name)) continue;
            LuaStrings.Push(L, name);
            LuaMarshal.PushAny(L, value, state);
            lua_rawset(L, table);
        }

        lua_createtable(L, 0, 4);
        int meta = lua_gettop(L);
        lua_createtable(L, 0, shape.StaticMembers.Count);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, shape.StaticMembers.Count);
        int setters = lua_gettop(L);
        foreach (var (name, accessor) in shape.StaticMembers)
        {
            if (!export.Exports(name)) continue;
            if (accessor.Getter != null) SetCallable(L, getters, name, accessor.Getter);
            if (accessor.Setter != null) SetCallable(L, setters, name, accessor.Setter);
        }
        state.PushRuntimeHelper(L, "static_index");
        lua_pushvalue(L, getters);
        state.CallRuntimeHelper(L, 1);
        SetTop(L, meta, "__index");
        state.PushRuntimeHelper(L, "static_newindex");
        lua_pushvalue(L, setters);
        LuaStrings.Push(L, type.FullName ?? type.Name);
        state.CallRuntimeHelper(L, 2);
        SetTop(L, meta, "__newindex");
        // The New entry is fetched back raw and handed to the helper, whose result lets the table
        // itself be called.
        if (hasNew)
        {
            state.PushRuntimeHelper(L, "class_call");
            LuaStrings.Push(L, "New"u8);
            lua_rawget(L, table);
            state.CallRuntimeHelper(L, 1);
            SetTop(L, meta, "__call");
        }
        // Setting the metatable comes last and replaces that of the placeholder, so later accesses
        // no longer ask for binding.
        lua_settop(L, meta);
        lua_setmetatable(L, table);

        // Needed for types that never had a placeholder; for others it writes the same id again.
        lua_rawgeti(L, RegistryIndex, classTablesRef);
        lua_pushvalue(L, table);
        lua_pushinteger(L, binding.TypeId);
        lua_rawset(L, -3);
        byName[path] = type;
        if (type.FullName != null) byName[type.FullName] = type;
    }

    private int CallableRef(IntPtr L, ILuaCallable callable)
    {
        state.PushCallable(L, callable);
        return luaL_ref(L, RegistryIndex);
    }

    private void SetCallable(IntPtr L, int table, string name, ILuaCallable callable)
    {
        // The table index must be absolute, as two values are pushed before rawset uses it.
        LuaStrings.Push(L, name);
        state.PushCallable(L, callable);
        lua_rawset(L, table);
    }

    private void PushCallableOrNil(IntPtr L, ILuaCallable? callable)
    {
        if (callable == null) lua_pushnil(L);
        else state.PushCallable(L, callable);
    }

    private static void SetString(IntPtr L, int table, string name, string value)
    {
        LuaStrings.Push(L, name);
        LuaStrings.Push(L, value);
        lua_rawset(L, table);
    }

    /// <summary>table[name] = the value on top of the stack (popped).</summary>
    private static void SetTop(IntPtr L, int table, string name)
    {
        LuaStrings.Push(L, name);
        // The value was on top before its name; the rotation turns value, name into name, value,
        // the order rawset expects.
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }
}
