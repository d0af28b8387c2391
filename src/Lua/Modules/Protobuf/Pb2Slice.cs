using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// <c>pb.slice</c>: lua-protobuf's low-level reader of the binary format. A slice reads a view of its data and keeps
/// a stack of views for nested messages: <c>slice.new(data [, i [, j]])</c>, <c>s:unpack(fmt, ...)</c> (the letters
/// of <see cref="Pb2Wire"/>, 'c' taking its count from the arguments, and '@' the position, '*' set it, '+' move it),
/// <c>s:enter()</c> (into the length-delimited value next) or <c>s:enter(i [, j])</c>, <c>s:leave([n])</c> → self and
/// the level, <c>s:level()</c> and <c>s:level(n)</c> → position, start and end of the n-th view, <c>#s</c> (bytes left
/// in the view), <c>s:result([i [, j]])</c>, <c>s:reset([...])</c>, <c>tostring(s)</c>, <c>s:delete()</c>. Positions
/// are 1-based and inclusive, counted from the start of the data.
/// </summary>
internal sealed class Pb2Slice
{
    public static ReadOnlySpan<byte> Metatable => "pb.Slice\0"u8;

    private byte[] _data = [];
    private readonly List<View> _views = [];

    /// <summary>A view: where reading is, where the view starts and where it ends (0-based, end exclusive).</summary>
    private struct View
    {
        public int Position, Start, End;
    }

    private ref View Current => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_views)[^1];

    public static void PushModule(IntPtr L)
    {
        ManagedUserData.SetMethods(L, Metatable, Methods, Length, Describe);
        ModuleTable.Push(L, [("new", New), .. Methods]);
    }

    private static readonly (string, NativeFunction)[] Methods =
    [
        ("unpack", Unpack), ("enter", Enter), ("leave", Leave), ("level", Level), ("result", Result),
        ("reset", Reset), ("delete", Delete),
    ];

    private static Pb2Slice Self(IntPtr L) => ManagedUserData.Check<Pb2Slice>(L, 1, Metatable);

    private void Set(byte[] data, long i, long j)
    {
        _data = data;
        _views.Clear();
        var (start, end) = Pb2Wire.Bounds(i, j, data.Length);
        end = Math.Max(start, end);
        _views.Add(new View { Position = start, Start = start, End = end });
    }

    private static int New(IntPtr L)
    {
        var slice = new Pb2Slice();
        slice.Set(ModuleArgs.Bytes(L, 1), ModuleArgs.OptInteger(L, 2, 1), ModuleArgs.OptInteger(L, 3, -1));
        ManagedUserData.Push(L, slice, Metatable);
        return 1;
    }

    private static int Reset(IntPtr L)
    {
        var slice = Self(L);
        var data = new List<byte>();
        for (int i = 2; i <= lua_gettop(L); i++)
            data.AddRange(ModuleArgs.String(L, i).ToArray());
        slice.Set([.. data], 1, -1);
        lua_settop(L, 1);
        return 1;
    }

    private static int Delete(IntPtr L)
    {
        Self(L).Set([], 1, -1);
        return 0;
    }

    private static int Length(IntPtr L)
    {
        ref var view = ref Self(L).Current;
        lua_pushinteger(L, view.End - view.Position);
        return 1;
    }

    private static int Describe(IntPtr L)
    {
        LuaStrings.Push(L, $"pb.Slice: {lua_topointer(L, 1):x}");
        return 1;
    }

    private static int Result(IntPtr L)
    {
        var slice = Self(L);
        ref var view = ref slice.Current;
        LuaStrings.Push(L, Pb2Wire.Range(L, slice._data.AsSpan(view.Position, view.End - view.Position), 2));
        return 1;
    }

    private static int Level(IntPtr L)
    {
        var slice = Self(L);
        if (lua_isnoneornil(L, 2))
        {
            lua_pushinteger(L, slice._views.Count);
            return 1;
        }
        var n = ModuleArgs.Integer(L, 2);
        if (n < 0)
            n += slice._views.Count + 1;
        if (n < 1 || n > slice._views.Count)
            return 0;
        var view = slice._views[(int)n - 1];
        lua_pushinteger(L, view.Position + 1);
        lua_pushinteger(L, view.Start + 1);
        lua_pushinteger(L, view.End);
        return 3;
    }

    private static int Enter(IntPtr L)
    {
        var slice = Self(L);
        ref var view = ref slice.Current;
        View inner;
        if (lua_isnoneornil(L, 2))
        {
            var reader = new ProtoReader(slice._data.AsSpan(0, view.End));
            reader.Seek(view.Position);
            var range = reader.ReadLengthDelimited();
            var (offset, length) = range.GetOffsetAndLength(view.End);
            view.Position = reader.Position;
            inner = new View { Position = offset, Start = offset, End = offset + length };
        }
        else
        {
            var (start, end) = Pb2Wire.Bounds(ModuleArgs.Integer(L, 2), ModuleArgs.OptInteger(L, 3, -1), view.End - view.Start);
            inner = new View { Position = view.Start + start, Start = view.Start + start, End = view.Start + Math.Max(start, end) };
        }
        slice._views.Add(inner);
        lua_settop(L, 1);
        return 1;
    }

    private static int Leave(IntPtr L)
    {
        var slice = Self(L);
        var count = ModuleArgs.OptInteger(L, 2, 1);
        for (long i = 0; i < count && slice._views.Count > 1; i++)
            slice._views.RemoveAt(slice._views.Count - 1);
        lua_settop(L, 1);
        lua_pushinteger(L, slice._views.Count);
        return 2;
    }

    private static int Unpack(IntPtr L)
    {
        var slice = Self(L);
        ref var view = ref slice.Current;
        var format = Encoding.ASCII.GetString(ModuleArgs.String(L, 2));
        var data = slice._data.AsSpan(0, view.End);
        var reader = new ProtoReader(data);
        reader.Seek(view.Position);
        int arg = 3, results = 0;
        foreach (var letter in format)
        {
            if (lua_checkstack(L, 2) == 0)
                throw new NativeModuleException("too many results");
            switch (letter)
            {
                case ' ' or '\t' or '\n':
                    continue;
                case '@':
                    lua_pushinteger(L, reader.Position - view.Start + 1);
                    break;
                case '*':
                    reader.Seek(view.Start + (int)Math.Clamp(ModuleArgs.Integer(L, arg++) - 1, 0, view.End - view.Start));
                    continue;
                case '+':
                    reader.Seek(Math.Max(view.Start, reader.Position + (int)ModuleArgs.Integer(L, arg++)));
                    continue;
                case var _ when reader.AtEnd:
                    // As lua-protobuf: a value asked for past the end is nil, and the values after it are not read.
                    lua_pushnil(L);
                    view.Position = reader.Position;
                    return results + 1;
                case 'c':
                    Pb2Wire.Read(L, ref reader, data, letter, (int)ModuleArgs.Integer(L, arg++));
                    break;
                default:
                    Pb2Wire.Read(L, ref reader, data, letter, 0);
                    break;
            }
            results++;
        }
        view.Position = reader.Position;
        return results;
    }
}
