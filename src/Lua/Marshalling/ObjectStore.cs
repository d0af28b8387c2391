using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Marshalling;

/// <summary>
/// The C# objects a state's userdata stand for. Each object gets a slot; the userdata holds the slot number. Objects of
/// reference types keep one userdata while Lua holds it (a weak-valued Lua table maps slots to userdata), so pushing
/// the same object twice gives the same userdata; the slot is freed by the userdata's <c>__gc</c>.
/// Lua may run <c>__gc</c> during any allocation, so every method finishes its Lua calls before or after, never in
/// the middle of, changing the tables below.
/// </summary>
internal sealed unsafe class ObjectStore
{
    private readonly TypeRegistry types;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> freeSlots = new();
    private object?[] slots = new object?[256];
    private int nextSlot = 1;
    private readonly int weakTableRef;

    public ObjectStore(IntPtr L, TypeRegistry types)
    {
        this.types = types;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode"u8);
        LuaStrings.Push(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        weakTableRef = luaL_ref(L, RegistryIndex);
    }

    public int Count => ids.Count;

    public object? Get(int slot) => slots[slot];

    /// <summary>Pushes the userdata of a reference-type object, making it on first push.</summary>
    public void Push(IntPtr L, object obj)
    {
        if (ids.TryGetValue(obj, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, weakTableRef);
            if (lua_rawgeti(L, -1, slot) == TUserData)
            {
                lua_copy(L, -1, -2);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
        }
        slot = NewUserdata(L, obj);
        lua_rawgeti(L, RegistryIndex, weakTableRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
        ids[obj] = slot;
    }

    /// <summary>Pushes a new userdata for a boxed struct: structs are values, so no identity is kept.</summary>
    public void PushCopy(IntPtr L, object boxed) => NewUserdata(L, boxed);

    /// <summary>Stores the changed copy of a boxed struct after a mutating call.</summary>
    public void Replace(int slot, object boxed) => slots[slot] = boxed;

    /// <summary>Frees the slot of a collected userdata.</summary>
    public void Release(int slot)
    {
        object? obj = slots[slot];
        if (obj == null) return;
        slots[slot] = null;
        if (ids.TryGetValue(obj, out int current) && current == slot) ids.Remove(obj);
        freeSlots.Push(slot);
    }

    private int NewUserdata(IntPtr L, object obj)
    {
        var binding = types.BindingFor(obj.GetType());
        var header = (UserdataHeader*)lua_newuserdatauv(L, UserdataHeader.Size, 0);
        lua_rawgeti(L, RegistryIndex, binding.MetatableRef);
        lua_setmetatable(L, -2);
        int slot = freeSlots.Count > 0 ? freeSlots.Pop() : nextSlot++;
        if (slot == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[slot] = obj;
        header->Magic = UserdataHeader.MagicValue;
        header->TypeId = binding.TypeId;
        header->ObjectId = slot;
        return slot;
    }
}
