/*
 * Sorts a static C# type into a ValueKind and turns that kind into expression trees that call the
 * matching LuaMarshal method. Classify is the shared decision: the readers, the pushers, the
 * write-back, the overload test and the ranking all switch on it, so a new kind needs an arm in
 * each switch or takes its default. The defaults differ: Read and Push throw, ReadSelf falls back
 * to Read, WriteBack gives null, Check accepts anything and Rank gives 100. Nullable types are
 * handled by recursing into the underlying type.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Marshalling;

/// <summary>How values of one C# type cross the boundary.</summary>
internal enum ValueKind
{
    /// <summary>
    /// Unsupported makes Read and Push throw. Any stands for static types too general to choose a
    /// conversion, so the value's runtime type decides at the call.
    /// </summary>
    Unsupported, Boolean, Integer, Number, String, Bytes, Enum, Function, Table, Delegate, Inline, Boxed, Object, Any,
    Array, Nullable, Type, List, Map,
}

/// <summary>Argument test used to choose between overloads: does the Lua value at idx fit the parameter?</summary>
internal delegate bool ArgCheck(IntPtr L, int idx, LuaState state);

/// <summary>
/// Builds, for a static C# type, the expressions that read a Lua value as that type and push a value of that type,
/// and the test used for overload resolution. Used when glue is compiled; never at call time.
/// </summary>
internal static unsafe class Conversions
{
    /// <summary>
    /// Find looks only in this list, so a LuaMarshal method must stay public and static to be
    /// usable from glue.
    /// </summary>
    private static readonly MethodInfo[] Helpers = typeof(LuaMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static);

    /// <summary>
    /// The first matching test wins, so special cases come before the general ones: byte[] is Bytes
    /// and not Array, and LuaTable is Table and not Object.
    /// </summary>
    public static ValueKind Classify(Type t)
    {
        // By-ref-like types such as Span cannot be boxed, and open generic types have no concrete
        // type to build a helper call for.
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters || t == typeof(void)) return ValueKind.Unsupported;
        if (t == typeof(bool)) return ValueKind.Boolean;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) ||
            t == typeof(uint) || t == typeof(long) || t == typeof(ulong) || t == typeof(char) || t == typeof(nint) || t == typeof(nuint))
            return ValueKind.Integer;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return ValueKind.Number;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(byte[])) return ValueKind.Bytes;
        if (t == typeof(LuaFunction)) return ValueKind.Function;
        if (t == typeof(LuaTable)) return ValueKind.Table;
        if (t == typeof(Type)) return ValueKind.Type;
        // Nullable<T> is itself a value type, so without this test it would reach the struct line
        // below and end as Boxed, where nil is an error.
        if (Nullable.GetUnderlyingType(t) is { } u) return Classify(u) == ValueKind.Unsupported ? ValueKind.Unsupported : ValueKind.Nullable;
        // Only concrete delegate types have an Invoke signature to wrap a Lua function with;
        // Delegate and MulticastDelegate themselves become Any on the next line.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return ValueKind.Delegate;
        if (t == typeof(object) || t == typeof(ValueType) || t == typeof(Enum) || t == typeof(Delegate) || t == typeof(MulticastDelegate) || t == typeof(Array))
            return ValueKind.Any;
        // Support depends on the element type, recursively: int[][] is an Array because int[] is
        // one, while int[,] has rank 2 and is Unsupported.
        if (t.IsArray) return t.GetArrayRank() == 1 && Classify(t.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        // A list or map with an unsupported element does not fail as an array does. List<int[,]>
        // falls through to Object and can still cross as a userdata, but not be built from a
        // table.
        if (ListElement(t) is { } element && IsSupported(element)) return ValueKind.List;
        if (MapEntry(t) is var (key, value) && IsSupported(key) && IsSupported(value)) return ValueKind.Map;
        if (t.IsValueType) return IsPlainData(t) ? ValueKind.Inline : ValueKind.Boxed;
        return ValueKind.Object;
    }

    public static bool IsSupported(Type t) => Classify(t) != ValueKind.Unsupported;

    /// <summary>Whether a Lua table is one value of type <paramref name="t"/>.</summary>
    public static bool TakesTables(Type t) => Classify(t) is ValueKind.Table or ValueKind.Array or ValueKind.List or ValueKind.Map;

    /// <summary>
    /// ReadList casts a new List&lt;T&gt; to the parameter type, so each shape here must be one
    /// that List&lt;T&gt; implements; adding ISet&lt;&gt; would compile and then fail in that cast.
    /// </summary>
    private static readonly Type[] ListShapes =
        [typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>)];
    /// <summary>
    /// The same rule holds for ReadMap, which casts a new Dictionary&lt;K, V&gt; to the shape.
    /// </summary>
    private static readonly Type[] MapShapes = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    /// <summary>The element type when a list made from a Lua table can be passed as <paramref name="t"/>.</summary>
    private static Type? ListElement(Type t) =>
        t.IsGenericType && ListShapes.Contains(t.GetGenericTypeDefinition()) ? t.GetGenericArguments()[0] : null;

    /// <summary>The key and value types when a map made from a Lua table can be passed as <paramref name="t"/>.</summary>
    private static (Type Key, Type Value)? MapEntry(Type t)
    {
        // The generic definition must match exactly, so a class derived from Dictionary<K, V> is
        // not a map: a new Dictionary could not be cast to it.
        if (!t.IsGenericType || !MapShapes.Contains(t.GetGenericTypeDefinition())) return null;
        var args = t.GetGenericArguments();
        return (args[0], args[1]);
    }

    /// <summary>Structs without references are copied into their userdata; others are boxed in the object store.</summary>
    public static bool IsPlainData(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null &&
        !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>
    /// Gives an expression of type t that reads the value at idx. L and idx may occur twice in the
    /// result, as in the Nullable arm, so pass expressions that are cheap and free of side effects.
    /// Integers come back as long and are narrowed without an overflow check: 300 read for a byte
    /// gives 44. The enum's name table is built here and embedded as a constant, so no lookup is
    /// left for the call.
    /// </summary>
    public static Expression Read(Type t, Expression L, Expression idx, Expression state) => Classify(t) switch
    {
        ValueKind.Boolean => Call(nameof(LuaMarshal.ReadBoolean), L, idx),
        ValueKind.Integer => Expression.Convert(Call(nameof(LuaMarshal.ReadInteger), L, idx), t),
        ValueKind.Number => Expression.Convert(Call(nameof(LuaMarshal.ReadNumber), L, idx), t),
        ValueKind.String => Call(nameof(LuaMarshal.ReadString), L, idx),
        ValueKind.Bytes => Call(nameof(LuaMarshal.ReadBytes), L, idx),
        ValueKind.Enum => Expression.Convert(Expression.Convert(
            Call(nameof(LuaMarshal.ReadEnum), L, idx, Expression.Constant(EnumNames.Of(t))), Enum.GetUnderlyingType(t)), t),
        ValueKind.Function => Call(nameof(LuaMarshal.ReadFunction), L, idx, state),
        ValueKind.Table => Call(nameof(LuaMarshal.ReadTable), L, idx, state),
        ValueKind.Type => Call(nameof(LuaMarshal.ReadType), L, idx, state),
        ValueKind.Delegate => Generic(nameof(LuaMarshal.ReadDelegate), t, L, idx, state),
        ValueKind.Inline => Generic(nameof(LuaMarshal.ReadInline), t, L, idx, state),
        ValueKind.Boxed => Generic(nameof(LuaMarshal.ReadBoxed), t, L, idx, state),
        ValueKind.Object => Generic(nameof(LuaMarshal.ReadObject), t, L, idx, state),
        ValueKind.Any => Expression.Convert(Call(nameof(LuaMarshal.ReadAny), L, idx, state), t),
        ValueKind.Array => Generic(nameof(LuaMarshal.ReadArray), t.GetElementType()!, L, idx, state),
        ValueKind.List => Generic(nameof(LuaMarshal.ReadList), [t, ListElement(t)!], L, idx, state),
        ValueKind.Map => Generic(nameof(LuaMarshal.ReadMap), [t, MapEntry(t)!.Value.Key, MapEntry(t)!.Value.Value], L, idx, state),
        ValueKind.Nullable => Expression.Condition(
            Expression.LessThanOrEqual(Expression.Call(typeof(Native.LuaApi).GetMethod(nameof(lua_type))!, L, idx), Expression.Constant(TNil)),
            Expression.Default(t),
            Expression.Convert(Read(Nullable.GetUnderlyingType(t)!, L, idx, state), t)),
        _ => throw new NotSupportedException($"{t} cannot be passed to or from Lua"),
    };

    /// <summary>Reads the receiver of an instance member: a missing or wrong receiver is an error, never null.</summary>
    public static Expression ReadSelf(Type t, Expression L, Expression idx, Expression state) => Classify(t) switch
    {
        ValueKind.Object or ValueKind.Delegate or ValueKind.Array or ValueKind.Any or ValueKind.List or ValueKind.Map =>
            Generic(nameof(LuaMarshal.ReadSelf), t, L, idx, state),
        ValueKind.Type => Generic(nameof(LuaMarshal.ReadSelf), t, L, idx, state),
        ValueKind.Inline => Generic(nameof(LuaMarshal.ReadInline), t, L, idx, state),
        ValueKind.Boxed => Generic(nameof(LuaMarshal.ReadBoxed), t, L, idx, state),
        _ => Read(t, L, idx, state),
    };

    /// <summary>Stores a struct receiver back into its userdata after a call that may have changed it.</summary>
    public static Expression? WriteBack(Type t, Expression L, Expression idx, Expression value, Expression state) => Classify(t) switch
    {
        ValueKind.Inline => Generic(nameof(LuaMarshal.WriteInline), t, L, idx, value, state),
        ValueKind.Boxed => Generic(nameof(LuaMarshal.WriteBoxed), t, L, idx, value, state),
        _ => null,
    };

    /// <summary>
    /// Gives an expression that leaves one Lua value on the stack. Arrays, lists and maps go out as
    /// userdata, not as tables, although tables are accepted for them on the way in. When the
    /// static type is an interface, PushAny looks at the runtime type instead, so a string returned
    /// as IEnumerable&lt;char&gt; still becomes a Lua string. A ulong above long.MaxValue wraps to
    /// a negative integer.
    /// </summary>
    public static Expression Push(Type t, Expression L, Expression value, Expression state) => Classify(t) switch
    {
        ValueKind.Boolean => Call(nameof(LuaMarshal.PushBoolean), L, value),
        ValueKind.Integer => Call(nameof(LuaMarshal.PushInteger), L, Expression.Convert(value, typeof(long))),
        ValueKind.Number => Call(nameof(LuaMarshal.PushNumber), L, Expression.Convert(value, typeof(double))),
        ValueKind.String => Call(nameof(LuaMarshal.PushString), L, value),
        ValueKind.Bytes => Call(nameof(LuaMarshal.PushBytes), L, value),
        ValueKind.Enum => Call(nameof(LuaMarshal.PushInteger), L,
            Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long))),
        ValueKind.Function or ValueKind.Table => Call(nameof(LuaMarshal.PushReference), L, value),
        ValueKind.Delegate => Call(nameof(LuaMarshal.PushDelegate), L, value, state),
        ValueKind.Inline => Generic(nameof(LuaMarshal.PushInline), t, L, value, state),
        ValueKind.Boxed => Generic(nameof(LuaMarshal.PushBoxed), t, L, value, state),
        ValueKind.Object or ValueKind.Array or ValueKind.Type or ValueKind.List or ValueKind.Map when !t.IsInterface =>
            Call(nameof(LuaMarshal.PushObject), L, Expression.Convert(value, typeof(object)), state),
        ValueKind.Object or ValueKind.Any or ValueKind.List or ValueKind.Map => Call(nameof(LuaMarshal.PushAny), L, Expression.Convert(value, typeof(object)), state),
        ValueKind.Nullable => PushNullable(t, L, value, state),
        _ => throw new NotSupportedException($"{t} cannot be passed to or from Lua"),
    };

    /// <summary>
    /// Pushes nil or the underlying value, so one Lua value is pushed on either branch.
    /// </summary>
    private static Expression PushNullable(Type t, Expression L, Expression value, Expression state)
    {
        // The variable makes value run once; HasValue and Value would otherwise each evaluate it,
        // which matters when it is a call or a property getter.
        var v = Expression.Variable(t, "v");
        return Expression.Block([v],
            Expression.Assign(v, value),
            Expression.Condition(Expression.Property(v, "HasValue"),
                Push(Nullable.GetUnderlyingType(t)!, L, Expression.Property(v, "Value"), state),
                Expression.Call(typeof(Native.LuaApi).GetMethod(nameof(lua_pushnil))!, L),
                typeof(void)));
    }

    /// <summary>The overload test for a parameter of type <paramref name="t"/>.</summary>
    public static ArgCheck Check(Type t) => Classify(t) switch
    {
        ValueKind.Boolean => (L, i, _) => lua_type(L, i) == TBoolean,
        ValueKind.Integer => (L, i, _) => IsInteger(L, i),
        ValueKind.Number => (L, i, _) => lua_type(L, i) == TNumber,
        ValueKind.String or ValueKind.Bytes => (L, i, _) => lua_type(L, i) is TString or TNil,
        ValueKind.Enum => (L, i, _) => IsInteger(L, i) || lua_type(L, i) == TString,
        ValueKind.Function => (L, i, _) => lua_type(L, i) is TFunction or TNil,
        ValueKind.Table => (L, i, _) => lua_type(L, i) is TTable or TNil,
        ValueKind.Type => (L, i, s) => lua_type(L, i) is TTable or TString ? s.Types.TypeOfValue(L, i) != null : IsObjectOf(L, i, s, typeof(Type)),
        ValueKind.Delegate => (L, i, s) => lua_type(L, i) is TFunction or TNil || IsObjectOf(L, i, s, t),
        ValueKind.Inline => (L, i, s) => IsInlineOf(L, i, s, t),
        ValueKind.Boxed => (L, i, s) => IsObjectOf(L, i, s, t),
        ValueKind.Object => (L, i, s) => lua_type(L, i) == TNil || IsObjectOf(L, i, s, t),
        ValueKind.Array or ValueKind.List or ValueKind.Map => (L, i, s) => lua_type(L, i) is TTable or TNil || IsObjectOf(L, i, s, t),
        ValueKind.Nullable => NullableCheck(Check(Nullable.GetUnderlyingType(t)!)),
        _ => (_, _, _) => true,
    };

    /// <summary>
    /// Missing arguments and nil both satisfy lua_type &lt;= TNil, matching what Read turns into
    /// null. The inner test is built once, outside the returned lambda.
    /// </summary>
    private static ArgCheck NullableCheck(ArgCheck inner) => (L, i, s) => lua_type(L, i) <= TNil || inner(L, i, s);

    /// <summary>Preference between overloads when several accept the arguments: lower is tried first, so Lua integers
    /// pick integer overloads, and derived classes win over their bases.</summary>
    public static int Rank(Type t) => Classify(t) switch
    {
        ValueKind.Boolean or ValueKind.Integer or ValueKind.Enum => 10,
        ValueKind.Inline or ValueKind.Boxed => 20,
        ValueKind.Delegate or ValueKind.Function or ValueKind.Table or ValueKind.Type => 30,
        ValueKind.Object => t.IsInterface ? 61 : 60 - Depth(t),
        ValueKind.String or ValueKind.Bytes or ValueKind.Array or ValueKind.List or ValueKind.Map => 70,
        ValueKind.Number => 80,
        ValueKind.Nullable => Rank(Nullable.GetUnderlyingType(t)!) + 1,
        _ => 100,
    };

    /// <summary>
    /// Counts the base classes of t, so that Rank puts a derived class ahead of its base: a class
    /// directly under object has depth 1 and rank 59, its subclass depth 2 and rank 58.
    /// </summary>
    private static int Depth(Type t)
    {
        // The cap of 9 keeps class ranks at 51 or more, clear of the 30 given to delegates and
        // tables. Classes nine or more levels deep therefore share rank 51.
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return Math.Min(d, 9);
    }

    /// <summary>
    /// True for Lua integers and for floats with an exact integer value: 3 and 3.0 pass, 3.5 does
    /// not.
    /// </summary>
    private static bool IsInteger(IntPtr L, int i)
    {
        // lua_tointegerx also converts numeric strings, so without this test "10" would select an
        // integer overload ahead of a string one.
        if (lua_type(L, i) != TNumber) return false;
        int ok;
        lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>
    /// Tests the stored object's runtime type, so a userdata holding a derived object fits a base
    /// class or interface parameter.
    /// </summary>
    private static bool IsObjectOf(IntPtr L, int i, LuaState s, Type t)
    {
        var h = UserdataHeader.At(L, i);
        if (h == null) return false;
        // With no object at hand, because the value lies in the userdata or the store returns
        // null, the type recorded in the header decides.
        object? o = h->ObjectId != 0 ? s.Objects.Get(h->ObjectId) : null;
        return o != null ? t.IsInstanceOfType(o) : t.IsAssignableFrom(TypeIds.Get(h->TypeId));
    }

    /// <summary>
    /// Accepts the two forms ReadInline can read: the struct's bytes in the userdata, or a boxed
    /// struct in the object store.
    /// </summary>
    private static bool IsInlineOf(IntPtr L, int i, LuaState s, Type t)
    {
        var h = UserdataHeader.At(L, i);
        if (h == null) return false;
        // For bytes in the userdata the type must be equal, not just assignable, because
        // ReadInline copies them out as exactly that struct.
        return h->ObjectId == 0 ? TypeIds.Get(h->TypeId) == t : t.IsInstanceOfType(s.Objects.Get(h->ObjectId));
    }

    /// <summary>
    /// For the helpers without type parameters; expression building checks the argument types, so a
    /// mismatch throws when the glue is built.
    /// </summary>
    private static MethodCallExpression Call(string name, params Expression[] args) =>
        Expression.Call(Find(name, false), args);

    private static MethodCallExpression Generic(string name, Type t, params Expression[] args) =>
        Expression.Call(Find(name, true).MakeGenericMethod(t), args);

    /// <summary>
    /// The types must follow the helper's own type parameter order: the whole list or map type
    /// first, then its element, or its key and value.
    /// </summary>
    private static MethodCallExpression Generic(string name, Type[] types, params Expression[] args) =>
        Expression.Call(Find(name, true).MakeGenericMethod(types), args);

    /// <summary>
    /// Single throws when no method or more than one matches, so a LuaMarshal helper used here
    /// cannot get a public overload of the same genericity. A generic and a non-generic method may
    /// share a name.
    /// </summary>
    private static MethodInfo Find(string name, bool generic) =>
        Helpers.Single(m => m.Name == name && m.IsGenericMethodDefinition == generic);
}
