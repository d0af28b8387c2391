using LuaRuntime.Marshalling;

namespace LuaRuntime.Binding;

/// <summary>A type registered in one state: its id, the registry reference of its instance metatable and, for
/// plain-data structs, how to copy a boxed value in and out of a userdata.</summary>
internal sealed unsafe class TypeBinding
{
    public required Type Type { get; init; }
    public required int TypeId { get; init; }
    public required int MetatableRef { get; init; }
    public Action<IntPtr, object, LuaState>? PushBox { get; init; }
    public Func<IntPtr, object>? BoxPayload { get; init; }

    public bool Inline => PushBox != null;

    public static TypeBinding Create(Type type, int metatableRef)
    {
        if (!Conversions.IsPlainData(type))
            return new TypeBinding { Type = type, TypeId = TypeIds.Of(type), MetatableRef = metatableRef };
        var push = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushInlineBox))!.MakeGenericMethod(type)
            .CreateDelegate<Action<IntPtr, object, LuaState>>();
        var box = typeof(TypeBinding).GetMethod(nameof(BoxFrom), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type).CreateDelegate<Func<IntPtr, object>>();
        return new TypeBinding { Type = type, TypeId = TypeIds.Of(type), MetatableRef = metatableRef, PushBox = push, BoxPayload = box };
    }

    private static object BoxFrom<T>(IntPtr payload) where T : unmanaged => *(T*)payload;
}
