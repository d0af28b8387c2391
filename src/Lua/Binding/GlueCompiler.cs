/*
 * Turns a method, constructor, field, property or array element into a delegate that moves values
 * between the Lua stack and a .NET call. Each factory collects variables and expressions in order,
 * then compiles them as one block whose last expression is the number of results. Reading, pushing
 * and writing back are built by Conversions, so the code here settles stack positions, defaults
 * and the order of steps. Positions are absolute and start at 1, where an instance member finds
 * its receiver. Nothing is cached here: LazyGlue keeps the compiled delegate, and MethodGroup
 * picks among overloads before any glue runs.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaRuntime.Marshalling;
using LuaRuntime.Native;

namespace LuaRuntime.Binding;

/// <summary>
/// Compiles the glue of members with System.Linq.Expressions: a straight-line delegate per member that reads each
/// argument with the reader of its static type, makes the call and pushes the results. Struct receivers are read as
/// a copy and written back after a call that may change them; ref and out parameters are returned after the result.
/// </summary>
internal static class GlueCompiler
{
    /// <summary>
    /// These two objects are shared by the bodies and the lambda headers, because expression trees
    /// match a parameter by object identity and not by its name or type.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(LuaState), "state");
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;
    private static readonly MethodInfo ReadParamsMethod = typeof(GlueCompiler).GetMethod(nameof(ReadParams), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadParamsOrTableMethod = typeof(GlueCompiler).GetMethod(nameof(ReadParamsOrTable), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute));

    /// <summary>Whether one table given in the place of a <c>params</c> array is the array itself, as an array argument
    /// is in C#: true unless an element could itself be a table (a table, array, list or map element).</summary>
    public static bool TableIsParamsArray(Type arrayType) => !Conversions.TakesTables(arrayType.GetElementType()!);

    /// <summary>Whether a method or constructor can be bound (no pointers, spans, open generics ...).</summary>
    public static bool CanBind(MethodBase m)
    {
        if (m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !Conversions.IsSupported(mi.ReturnType)) return false;
        return m.GetParameters().All(p => Conversions.IsSupported(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
    }

    /// <summary>Glue of a method or constructor; <paramref name="method"/> null is a struct's parameterless constructor.</summary>
    public static Glue Method(MethodBase? method, Type owner)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        bool hasSelf = method is MethodInfo { IsStatic: false };
        ParameterExpression? self = null;
        // The Lua index of the next argument: 1 for a static method or constructor, 2 when self
        // takes the first place.
        int next = 1;
        if (hasSelf)
        {
            self = Expression.Variable(owner, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, Conversions.ReadSelf(owner, L, Expression.Constant(1), State)));
            next = 2;
        }
        var parameters = method?.GetParameters() ?? [];
        var top = Expression.Variable(typeof(int), "top");
        // The argument count is fetched just for parameters that may be missing or repeated; other
        // glue skips the call.
        if (parameters.Any(p => p.HasDefaultValue || p.IsOptional || IsParams(p)))
        {
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(GetTop, L)));
        }
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        foreach (var p in parameters)
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression read;
            // An out parameter takes no Lua argument, so the index does not move: for F(int a, out
            // int b, int c), a is read at 1 and c at 2, and b comes back as a result.
            if (p.IsOut) read = Expression.Default(type);
            else
            {
                var idx = Expression.Constant(next++);
                // A params array collects everything from its index to top. An optional parameter
                // is read when top reaches its index, so an explicit nil is still read as an
                // argument, while a missing one gets the C# default.
                if (IsParams(p))
                    read = Expression.Call((TableIsParamsArray(type) ? ReadParamsOrTableMethod : ReadParamsMethod)
                        .MakeGenericMethod(type.GetElementType()!), L, idx, top, State);
                else if (p.HasDefaultValue || p.IsOptional)
                    read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx),
                        Conversions.Read(type, L, idx, State), DefaultValue(p, type));
                else
                    read = Conversions.Read(type, L, idx, State);
            }
            if (p.ParameterType.IsByRef)
            {
                // The call needs a variable it can store into, and the same variable is pushed
                // afterwards; a value argument is read inside the call expression itself.
                var v = Expression.Variable(type, p.Name);
                vars.Add(v);
                body.Add(Expression.Assign(v, read));
                args.Add(v);
                byRefs.Add(v);
            }
            else
            {
                args.Add(read);
            }
        }

        int results = 0;
        // A null self is what Expression.Call expects for a static method; the null method stands
        // for a struct whose fields are all zeroed.
        Expression call = method switch
        {
            null => Expression.New(owner),
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo mi => Expression.Call(self, mi, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        if (call.Type != typeof(void))
        {
            var result = Expression.Variable(call.Type, "result");
            vars.Add(result);
            body.Add(Expression.Assign(result, call));
            // The call has changed just the local copy of a struct, so the copy is stored back
            // into argument 1; read-only methods cannot have changed it.
            if (self != null && !IsReadOnly(method!)) AddWriteBack(body, owner, self, 1);
            body.Add(Conversions.Push(call.Type, L, result, State));
            results++;
        }
        else
        {
            body.Add(call);
            if (self != null && !IsReadOnly(method!)) AddWriteBack(body, owner, self, 1);
        }
        // By-ref values follow the return value in parameter order: bool TryGet(string key, out
        // int value) gives two results, the bool and then the int.
        foreach (var v in byRefs)
        {
            body.Add(Conversions.Push(v.Type, L, v, State));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Glue>(Expression.Block(vars, body), L, State).Compile();
    }

    /// <summary>Glue that pushes the value of a field or property; instance members read self at 1.</summary>
    public static Glue Getter(MemberInfo member)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var target = Receiver(member, vars, body);
        var access = Access(member, target);
        body.Add(Conversions.Push(access.Type, L, access, State));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<Glue>(Expression.Block(vars, body), L, State).Compile();
    }

    /// <summary>Glue that sets a field or property from the value at 3 (the arguments of __newindex).</summary>
    public static Glue Setter(MemberInfo member)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var target = Receiver(member, vars, body);
        var access = Access(member, target);
        body.Add(Expression.Assign(access, Conversions.Read(access.Type, L, Expression.Constant(3), State)));
        // Self was read into a variable, so for a struct the assignment reached the copy alone and
        // has to be stored back.
        if (target != null) AddWriteBack(body, target.Type, target, 1);
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Glue>(Expression.Block(vars, body), L, State).Compile();
    }

    /// <summary>Glue of <c>array[i]</c> (zero-based index at 2).</summary>
    public static Glue ArrayGet(Type arrayType)
    {
        var self = Conversions.ReadSelf(arrayType, L, Expression.Constant(1), State);
        var index = Expression.Convert(Conversions.Read(typeof(long), L, Expression.Constant(2), State), typeof(int));
        var element = Expression.ArrayIndex(self, index);
        return Expression.Lambda<Glue>(Expression.Block(
            Conversions.Push(element.Type, L, element, State), Expression.Constant(1)), L, State).Compile();
    }

    /// <summary>Glue of <c>array[i] = v</c> (index at 2, value at 3).</summary>
    public static Glue ArraySet(Type arrayType)
    {
        var self = Conversions.ReadSelf(arrayType, L, Expression.Constant(1), State);
        var index = Expression.Convert(Conversions.Read(typeof(long), L, Expression.Constant(2), State), typeof(int));
        var value = Conversions.Read(arrayType.GetElementType()!, L, Expression.Constant(3), State);
        // ArrayAccess is used because the node made by ArrayIndex can be read but not assigned to.
        return Expression.Lambda<Glue>(Expression.Block(
            Expression.Assign(Expression.ArrayAccess(self, index), value), Expression.Constant(0)), L, State).Compile();
    }

    private static ParameterExpression? Receiver(MemberInfo member, List<ParameterExpression> vars, List<Expression> body)
    {
        if (IsStatic(member)) return null;
        // The declaring type is used, not the type of the object at hand, so glue for an inherited
        // member reads self as the base type that declares it.
        var type = member.DeclaringType!;
        var self = Expression.Variable(type, "self");
        vars.Add(self);
        body.Add(Expression.Assign(self, Conversions.ReadSelf(type, L, Expression.Constant(1), State)));
        return self;
    }

    private static Expression Access(MemberInfo member, Expression? target) => member switch
    {
        FieldInfo f => Expression.Field(target, f),
        PropertyInfo p => Expression.Property(target, p),
        _ => throw new NotSupportedException(member.ToString()),
    };

    public static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase m => m.IsStatic,
        _ => false,
    };

    private static void AddWriteBack(List<Expression> body, Type owner, Expression self, int idx)
    {
        if (Conversions.WriteBack(owner, L, Expression.Constant(idx), self, State) is { } write) body.Add(write);
    }

    private static bool IsReadOnly(MethodBase method) =>
        method.IsDefined(typeof(IsReadOnlyAttribute)) || (method.DeclaringType?.IsDefined(typeof(IsReadOnlyAttribute)) ?? false);

    private static Expression DefaultValue(ParameterInfo p, Type type)
    {
        // A parameter marked optional without a value, or with a null one, gets the default of its
        // type. An enum number is turned into the enum, and a nullable is built from its
        // underlying type: int? x = 5 becomes the constant 5 converted to int?.
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value == null || value is DBNull || value is Missing) return Expression.Default(type);
        if (type.IsEnum) return Expression.Constant(Enum.ToObject(type, value), type);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return Expression.Convert(Expression.Constant(value, underlying), type);
        return Expression.Constant(value, type);
    }

    /// <summary>
    /// One table as the last and single value is the array itself, so f({1, 2, 3}) passes three
    /// elements; with two or more values each is read as an element.
    /// </summary>
    private static T[] ReadParamsOrTable<T>(IntPtr L, int first, int top, LuaState state) =>
        top == first && LuaApi.lua_type(L, first) == LuaApi.TTable ? LuaMarshal.ReadArray<T>(L, first, state)! : ReadParams<T>(L, first, top, state);

    private static T[] ReadParams<T>(IntPtr L, int first, int top, LuaState state)
    {
        // With first 2 and top 4 the result has three elements, read at 2, 3 and 4; with top 1 it
        // is empty.
        if (top < first) return [];
        var result = new T[top - first + 1];
        var read = Marshaller<T>.Read;
        for (int i = 0; i < result.Length; i++) result[i] = read(L, first + i, state);
        return result;
    }
}
