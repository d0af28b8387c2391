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

    private static readonly NativeFunction CallFunction = Call;

    /// <summary>The module table: its functions, and callable as <c>slice(...)</c> for <c>slice.new(...)</c>.</summary>
    public static void PushModule(IntPtr L) => Pb2Data.PushModule(L, Metatable, Methods, Length, Describe, New, CallFunction);

    private static readonly (string, NativeFunction)[] Methods =
    [
        ("unpack", Unpack), ("enter", Enter), ("leave", Leave), ("level", Level), ("result", Pb2Data.Result),
        ("tohex", Pb2Data.ToHex), ("fromhex", Pb2Data.FromHex), ("reset", Reset), ("delete", Delete),
    ];

    /// <summary>The bytes of the current view still to be read.</summary>
    public ReadOnlySpan<byte> Unread => _data.AsSpan(Current.Position, Current.End - Current.Position);

    private static Pb2Slice Self(IntPtr L) => ManagedUserData.Check<Pb2Slice>(L, 1, Metatable);

    private void Set(byte[] data, long i, long j)
    {
        _data = data;
        _views.Clear();
        var (start, end) = Pb2Wire.Bounds(i, j, data.Length);
        end = Math.Max(start, end);
        _views.Add(new View { Position = start, Start = start, End = end });
    }

    private static Pb2Slice Over(byte[] data)
    {
        var slice = new Pb2Slice();
        slice.Set(data, 1, -1);
        return slice;
    }

    private static int New(IntPtr L) => NewFrom(L, 1);

    private static int Call(IntPtr L) => NewFrom(L, 2);

    private static int NewFrom(IntPtr L, int arg)
    {
        var slice = new Pb2Slice();
        if (!lua_isnoneornil(L, arg))
            slice.Set(Pb2Data.Bytes(L, arg).ToArray(), ModuleArgs.OptInteger(L, arg + 1, 1), ModuleArgs.OptInteger(L, arg + 2, -1));
        ManagedUserData.Push(L, slice, Metatable);
        return 1;
    }

    private static int Reset(IntPtr L)
    {
        var slice = Self(L);
        if (lua_isnoneornil(L, 2))
            slice.Set([], 1, -1);
        else
            slice.Set(Pb2Data.Bytes(L, 2).ToArray(), ModuleArgs.OptInteger(L, 3, 1), ModuleArgs.OptInteger(L, 4, -1));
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
            Range range;
            try
            {
                range = reader.ReadLengthDelimited();
            }
            catch (NativeModuleException)
            {
                throw ModuleArgs.Error(1, $"bytes wireformat expected at offset {view.Position + 1}");
            }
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
        if (count < 0)
            count = Math.Max(0, count + slice._views.Count + 1);
        if (count > slice._views.Count)
            throw ModuleArgs.Error(2, $"level ({count}) exceed max level {slice._views.Count}");
        for (long i = 0; i < count && slice._views.Count > 1; i++)
            slice._views.RemoveAt(slice._views.Count - 1);
        lua_settop(L, 1);
        lua_pushinteger(L, slice._views.Count);
        return 2;
    }

    /// <summary>s:unpack(fmt, ...), or slice.unpack(data, fmt, ...) reading a string, buffer or slice from its start.</summary>
    private static int Unpack(IntPtr L)
    {
        var slice = ManagedUserData.Get<Pb2Slice>(L, 1, Metatable) ?? Over(Pb2Data.Bytes(L, 1).ToArray());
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
                    Pb2Wire.Read(L, ref reader, data, letter, (int)ModuleArgs.Integer(L, arg++), Pb2Module.Options(L).Int64);
                    break;
                default:
                    Pb2Wire.Read(L, ref reader, data, letter, 0, Pb2Module.Options(L).Int64);
                    break;
            }
            results++;
        }
        view.Position = reader.Position;
        return results;
    }
}
