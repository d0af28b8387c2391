using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
using System.Runtime.InteropServices;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// The "protobuf.c" module: the protobuf engine behind the entry points of cloudwu's pbc Lua binding, the ones its
/// protobuf.lua wrapper calls. Environments, writers and readers are userdata owned by Lua's collector; the
/// _delete calls release them early, after which using them is an error.
/// <list type="bullet">
/// <item>_env_new() → env; _gc(env) → env (a value that keeps the environment alive, as the wrapper expects).</item>
/// <item>_env_register(env, descriptor_set_bytes) raises "register fail: …" on a malformed set.</item>
/// <item>_env_type(env, type) → whether the message type exists; _env_type(env, type, field) → the pbc type code
/// (1 int, 2 real, 3 bool, 4 enum, 5 string, 6 message, 7 fixed64, 8 fixed32, 9 bytes, 10 int64, 11 uint,
/// + 128 when repeated; -1 no such field, 0 no such type) and, for enums and messages, the type's name.</item>
/// <item>_env_enum_id(env, enum_type, name) → the number, or nothing.</item>
/// <item>_last_error(env) → the text of the last failed decode or writer creation.</item>
/// <item>_decode(env, callback, table, type, bytes) or (…, lightuserdata, length) → true, or false with the reason
/// in _last_error. Fields are stored into table by name, repeated ones as arrays; enums as names, 64-bit
/// integers as integers; a nested message is the result of callback(type_name, message_bytes).</item>
/// <item>_wmessage_new(env, type) → writer, or nil; _wmessage_integer / _int32 / _int64 / _int52 / _uint52 /
/// _real / _string(writer, field, value) set or append a value (_string also takes enum names);
/// _wmessage_message(writer, field) → the nested writer; _wmessage_buffer_string(writer) → bytes;
/// _wmessage_buffer(writer) → lightuserdata, length (memory owned by the writer); _wmessage_delete(writer).</item>
/// <item>_rmessage_new(env, type, bytes) or (…, lightuserdata, length) → reader, or nil; _rmessage_integer
/// (32 bits) / _int32 / _int64 / _int52 / _uint52 / _real / _string / _message(reader, field, index) read the
/// 0-based index-th value (the field's default when there is none); _rmessage_size(reader, field) → the number
/// of values; _rmessage_delete(reader).</item>
/// <item>_rmessage_int / _wmessage_int: 64-bit integers (a float is cut toward zero), as protobuf.lua calls them;
/// _add_rmessage and _add_pattern (gc, object) have nothing to do, Lua's collector frees each object.</item>
/// <item>The pattern API: _pattern_new(env, type, "@field %x ...") → pattern, or "create patten … failed";
/// _pattern_size(format); _pattern_pack(pattern, format, size, values...) → bytes;
/// _pattern_unpack(pattern, format, size, data [, length]) → values; _pattern_delete(pattern).</item>
/// </list>
/// Type names are given without the leading dot, as pbc does, or with it.
/// </summary>
public static unsafe class PbcModule
{
    private static ReadOnlySpan<byte> EnvMetatable => "protobuf.c.env\0"u8;
    private static ReadOnlySpan<byte> WriterMetatable => "protobuf.c.wmessage\0"u8;
    private static ReadOnlySpan<byte> ReaderMetatable => "protobuf.c.rmessage\0"u8;
    private static ReadOnlySpan<byte> PatternMetatable => "protobuf.c.pattern\0"u8;

    private static readonly (string Name, NativeFunction Function)[] Functions =
    [
        ("_env_new", EnvNew),
        ("_gc", Gc),
        ("_env_register", EnvRegister),
        ("_env_type", EnvType),
        ("_env_enum_id", EnvEnumId),
        ("_last_error", LastError),
        ("_decode", Decode),
        ("_wmessage_new", WriterNew),
        ("_wmessage_delete", WriterDelete),
        ("_wmessage_integer", WriterInteger),
        ("_wmessage_int32", WriterInt32),
        ("_wmessage_int64", WriterInteger),
        ("_wmessage_int52", WriterInt52),
        ("_wmessage_uint52", WriterInt52),
        ("_wmessage_real", WriterReal),
        ("_wmessage_string", WriterString),
        ("_wmessage_message", WriterMessage),
        ("_wmessage_buffer", WriterBuffer),
        ("_wmessage_buffer_string", WriterBufferString),
        ("_rmessage_new", ReaderNew),
        ("_rmessage_delete", ReaderDelete),
        ("_rmessage_integer", ReaderInteger),
        ("_rmessage_int32", ReaderInteger),
        ("_rmessage_int64", ReaderInt64),
        ("_rmessage_int52", ReaderInt64),
        ("_rmessage_uint52", ReaderInt64),
        ("_rmessage_real", ReaderReal),
        ("_rmessage_string", ReaderString),
        ("_rmessage_message", ReaderMessage),
        ("_rmessage_size", ReaderSize),
        ("_rmessage_int", ReaderInt64),
        ("_wmessage_int", WriterInt52),
        ("_add_rmessage", KeepAlive),
        ("_add_pattern", KeepAlive),
        ("_pattern_new", PatternNew),
        ("_pattern_delete", PatternDelete),
        ("_pattern_size", PatternSize),
        ("_pattern_pack", PatternPack),
        ("_pattern_unpack", PatternUnpack),
    ];

    public static int Open(IntPtr L)
    {
        ModuleTable.Push(L, Functions);
        return 1;
    }

    private static PbcEnv Env(IntPtr L) => ManagedUserData.Check<PbcEnv>(L, 1, EnvMetatable);

    private static PbcWriter Writer(IntPtr L) => ManagedUserData.Check<PbcWriter>(L, 1, WriterMetatable);

    private static PbcReader Reader(IntPtr L) => ManagedUserData.Check<PbcReader>(L, 1, ReaderMetatable);

    private static int EnvNew(IntPtr L)
    {
        ManagedUserData.Push(L, new PbcEnv(), EnvMetatable);
        return 1;
    }

    /// <summary>_gc(env) → env, which Lua's collector frees with everything made from it; _gc() (protobuf.lua
    /// sharing an environment it did not make) → a holder of its own.</summary>
    private static int Gc(IntPtr L)
    {
        if (lua_isnoneornil(L, 1))
        {
            lua_newtable(L);
            return 1;
        }
        Env(L);
        lua_pushvalue(L, 1);
        return 1;
    }

    /// <summary>_add_rmessage / _add_pattern(gc, object): pbc frees these with the holder; here each object is
    /// freed by Lua's collector once nothing refers to it, so there is nothing to record.</summary>
    private static int KeepAlive(IntPtr L) => 0;

    private static PbcPattern Pattern(IntPtr L) => ManagedUserData.Check<PbcPattern>(L, 1, PatternMetatable);

    private static int PatternNew(IntPtr L)
    {
        var env = ManagedUserData.Check<PbcEnv>(L, 1, EnvMetatable);
        string message = ModuleArgs.Text(L, 2);
        string format = ModuleArgs.Text(L, 3);
        var pattern = PbcPattern.Parse(env.Pool, message, format)
            ?? throw new NativeModuleException($"create patten {message} ({format}) failed");
        ManagedUserData.Push(L, pattern, PatternMetatable);
        return 1;
    }

    private static int PatternDelete(IntPtr L)
    {
        Pattern(L);
        ManagedUserData.Release(L, 1);
        return 0;
    }

    private static int PatternSize(IntPtr L)
    {
        lua_pushinteger(L, PbcPattern.StructSize(ModuleArgs.String(L, 1)));
        return 1;
    }

    /// <summary>_pattern_pack(pattern, format, size, values...) → the message: the i-th value, read as the i-th
    /// letter of the format says, becomes the i-th field of the pattern.</summary>
    private static int PatternPack(IntPtr L)
    {
        var pattern = Pattern(L);
        var format = ModuleArgs.Bytes(L, 2);
        var writer = new PbcWriter(pattern.Type);
        for (int i = 0; i < format.Length && i < pattern.Fields.Count; i++)
        {
            var field = pattern.Fields[i];
            int arg = 4 + i;
            var kind = (char)format[i];
            if (char.IsLower(kind))
            {
                writer.Add(field, PatternValue(L, arg, kind, field));
                continue;
            }
            if (lua_type(L, arg) != TTable)
                throw new NativeModuleException("need table for array type");
            var count = (int)lua_rawlen(L, arg);
            for (int j = 1; j <= count; j++)
            {
                lua_rawgeti(L, arg, j);
                writer.Add(field, PatternValue(L, lua_gettop(L), char.ToLowerInvariant(kind), field));
                lua_pop(L, 1);
            }
        }
        LuaStrings.Push(L, writer.ToArray());
        return 1;
    }

    private static PbcValue<PbcWriter> PatternValue(IntPtr L, int index, char kind, ProtoField field) => kind switch
    {
        'i' => new(ScalarCodec.FromInteger(field.Type, (int)ModuleArgs.Integer(L, index)), null, null),
        'd' => new(ScalarCodec.FromInteger(field.Type, ModuleArgs.Integer(L, index)), null, null),
        'b' => new(lua_toboolean(L, index) != 0 ? 1UL : 0UL, null, null),
        'r' => new(ScalarCodec.FromReal(field.Type, ModuleArgs.Number(L, index)), null, null),
        's' => new(0, ModuleArgs.Bytes(L, index), null),
        'm' => new(0, MessageBytes(L, index), null),
        _ => throw new NativeModuleException($"unknown format {kind}"),
    };

    /// <summary>A message value: its bytes, or pbc's { pointer, length } table of a message unpacked earlier.</summary>
    private static byte[] MessageBytes(IntPtr L, int index)
    {
        if (lua_type(L, index) != TTable)
            return ModuleArgs.Bytes(L, index);
        lua_rawgeti(L, index, 1);
        lua_rawgeti(L, index, 2);
        var pointer = (byte*)lua_touserdata(L, -2);
        var length = (int)lua_tointegerx(L, -1, null);
        lua_pop(L, 2);
        return pointer == null || length <= 0 ? [] : new ReadOnlySpan<byte>(pointer, length).ToArray();
    }

    /// <summary>
    /// _pattern_unpack(pattern, format, size, data [, length]) → one value a letter of the format: the pattern's
    /// fields, missing ones as their defaults; a message as pbc's { pointer, length } into the data (valid while
    /// the data is); nothing when the data is no such message.
    /// </summary>
    private static int PatternUnpack(IntPtr L)
    {
        var pattern = Pattern(L);
        var format = ModuleArgs.Bytes(L, 2);
        byte* data;
        int length;
        if (lua_type(L, 4) == TString)
        {
            nuint size;
            data = lua_tolstring(L, 4, &size);
            length = (int)size;
        }
        else if (lua_type(L, 4) is TLightUserData or TUserData)
        {
            data = (byte*)lua_touserdata(L, 4);
            length = (int)ModuleArgs.Integer(L, 5);
        }
        else
        {
            throw new NativeModuleException("Need a userdata");
        }
        var found = new List<FieldValue>?[pattern.Fields.Count];
        try
        {
            var cursor = new FieldCursor(new ReadOnlySpan<byte>(data, length), pattern.Type);
            while (cursor.MoveNext(out var field, out var value))
            {
                for (int i = 0; i < pattern.Fields.Count; i++)
                {
                    if (pattern.Fields[i] != field)
                        continue;
                    var list = found[i] ??= [];
                    if (!field.IsRepeated)
                        list.Clear();
                    list.Add(value);
                }
            }
        }
        catch (NativeModuleException)
        {
            return 0;
        }
        if (lua_checkstack(L, format.Length + 3) == 0)
            throw new NativeModuleException("too many fields in pattern");
        int pushed = 0;
        for (int i = 0; i < format.Length && i < pattern.Fields.Count; i++, pushed++)
        {
            var field = pattern.Fields[i];
            var kind = (char)format[i];
            if (char.IsLower(kind))
            {
                if (found[i] is [.., var last])
                    PushPatternValue(L, kind, field, last, data);
                else
                    PushPatternDefault(L, kind, field);
                continue;
            }
            var values = found[i] ?? [];
            lua_createtable(L, values.Count, 0);
            for (int j = 0; j < values.Count; j++)
            {
                PushPatternValue(L, char.ToLowerInvariant(kind), field, values[j], data);
                lua_rawseti(L, -2, j + 1);
            }
        }
        return pushed;
    }

    private static void PushPatternValue(IntPtr L, char kind, ProtoField field, FieldValue value, byte* data)
    {
        switch (kind)
        {
            case 'i': lua_pushinteger(L, (int)ScalarCodec.ToInteger(field.Type, value.Raw)); break;
            case 'd': lua_pushinteger(L, ScalarCodec.ToInteger(field.Type, value.Raw)); break;
            case 'b': lua_pushboolean(L, value.Raw != 0 ? 1 : 0); break;
            case 'r': lua_pushnumber(L, ScalarCodec.ToReal(field.Type, value.Raw)); break;
            case 's':
            {
                var (offset, count) = value.Range.GetOffsetAndLength(int.MaxValue);
                lua_pushlstring(L, data + offset, (nuint)count);
                break;
            }
            default:
            {
                var (offset, count) = value.Range.GetOffsetAndLength(int.MaxValue);
                lua_createtable(L, 2, 0);
                lua_pushlightuserdata(L, data + offset);
                lua_rawseti(L, -2, 1);
                lua_pushinteger(L, count);
                lua_rawseti(L, -2, 2);
                break;
            }
        }
    }

    private static void PushPatternDefault(IntPtr L, char kind, ProtoField field)
    {
        switch (kind)
        {
            case 'i': lua_pushinteger(L, (int)field.DefaultInteger); break;
            case 'd': lua_pushinteger(L, field.DefaultInteger); break;
            case 'b': lua_pushboolean(L, field.DefaultInteger != 0 ? 1 : 0); break;
            case 'r': lua_pushnumber(L, field.DefaultReal); break;
            case 's': LuaStrings.Push(L, field.DefaultBytes); break;
            default:
                lua_createtable(L, 2, 0);
                lua_pushlightuserdata(L, null);
                lua_rawseti(L, -2, 1);
                lua_pushinteger(L, 0);
                lua_rawseti(L, -2, 2);
                break;
        }
    }

    private static int EnvRegister(IntPtr L)
    {
        var env = Env(L);
        byte[] data = ModuleArgs.Bytes(L, 2);
        try
        {
            env.Pool.Load(data);
        }
        catch (NativeModuleException e)
        {
            env.LastError = e.Message;
            throw new NativeModuleException("register fail: " + e.Message);
        }
        return 0;
    }

    private static int EnvType(IntPtr L)
    {
        var type = Env(L).Pool.FindMessage(ModuleArgs.Text(L, 2));
        if (lua_isnoneornil(L, 3))
        {
            lua_pushboolean(L, type is not null ? 1 : 0);
            return 1;
        }
        string key = ModuleArgs.Text(L, 3);
        if (type is null)
        {
            lua_pushinteger(L, 0);
            return 1;
        }
        if (type.Find(key) is not ProtoField field)
        {
            lua_pushinteger(L, PbcTypeCode.NoExist);
            return 1;
        }
        lua_pushinteger(L, PbcTypeCode.Of(field));
        string? typeName = field.MessageType?.FullName ?? field.EnumType?.FullName;
        if (typeName is null)
            return 1;
        LuaStrings.Push(L, PbcTypeCode.TypeName(typeName));
        return 2;
    }

    private static int EnvEnumId(IntPtr L)
    {
        var type = Env(L).Pool.FindEnum(ModuleArgs.Text(L, 2));
        if (type?.Find(ModuleArgs.Text(L, 3)) is not ProtoEnumValue value)
            return 0;
        lua_pushinteger(L, value.Number);
        return 1;
    }

    private static int LastError(IntPtr L)
    {
        LuaStrings.Push(L, Env(L).LastError);
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var env = Env(L);
        ModuleArgs.Function(L, 2);
        ModuleArgs.Table(L, 3);
        string typeName = ModuleArgs.Text(L, 4);
        byte[] data = ReadBuffer(L, 5);
        bool decoded;
        try
        {
            decoded = DecodeInto(L, env.Pool.GetMessage(typeName), data, 3);
        }
        catch (NativeModuleException e)
        {
            env.LastError = e.Message;
            lua_pushboolean(L, 0);
            return 1;
        }
        // A failed callback left its error on the stack: it propagates unchanged.
        if (!decoded)
            throw new LuaErrorPendingException();
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Stores the message's fields into the table; false when the callback failed (its error is on top).</summary>
    private static bool DecodeInto(IntPtr L, ProtoMessageType type, ReadOnlySpan<byte> data, int table)
    {
        if (lua_checkstack(L, 8) == 0)
            throw new NativeModuleException("Lua stack overflow while decoding");
        var cursor = new FieldCursor(data, type);
        while (cursor.MoveNext(out var field, out var value))
        {
            if (field.IsRepeated)
            {
                LuaStrings.Push(L, field.NameBytes);
                if (lua_rawget(L, table) != TTable)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    LuaStrings.Push(L, field.NameBytes);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, table);
                }
                int array = lua_gettop(L);
                int count = (int)lua_rawlen(L, array);
                if (!PushDecoded(L, field, value, data))
                    return false;
                lua_rawseti(L, array, count + 1);
                lua_pop(L, 1);
            }
            else
            {
                LuaStrings.Push(L, field.NameBytes);
                if (!PushDecoded(L, field, value, data))
                    return false;
                lua_rawset(L, table);
            }
        }
        return true;
    }

    /// <summary>Pushes a value for _decode; a nested message is whatever the callback makes of its bytes.</summary>
    private static bool PushDecoded(IntPtr L, ProtoField field, FieldValue value, ReadOnlySpan<byte> data)
    {
        if (field.Type != FieldType.Message)
        {
            LuaFieldValues.PushScalar(L, field, value, data, options: null);
            return true;
        }
        var type = PbcReader.MessageTypeOf(field);
        lua_pushvalue(L, 2);
        LuaStrings.Push(L, PbcTypeCode.TypeName(type.FullName));
        LuaStrings.Push(L, data[value.Range].ToArray());
        return lua_pcall(L, 2, 1, 0) == StatusOk;
    }

    /// <summary>A message argument: a string, or a lightuserdata pointer followed by a length (pbc's slice form).</summary>
    private static byte[] ReadBuffer(IntPtr L, int arg)
    {
        if (lua_type(L, arg) != TLightUserData)
            return ModuleArgs.Bytes(L, arg);
        long length = ModuleArgs.Integer(L, arg + 1);
        if (length < 0 || length > int.MaxValue)
            throw new LuaArgumentException(arg + 1, "invalid length");
        var bytes = new byte[length];
        Marshal.Copy((IntPtr)lua_touserdata(L, arg), bytes, 0, bytes.Length);
        return bytes;
    }

    private static int WriterNew(IntPtr L)
    {
        var env = Env(L);
        string name = ModuleArgs.Text(L, 2);
        if (env.Pool.FindMessage(name) is not ProtoMessageType type)
        {
            env.LastError = $"type '{DescriptorPool.Qualify(name)}' does not exist";
            return 0;
        }
        ManagedUserData.Push(L, new PbcWriter(type), WriterMetatable);
        return 1;
    }

    private static int WriterDelete(IntPtr L)
    {
        Writer(L);
        ManagedUserData.Release(L, 1);
        return 0;
    }

    private static int WriterInteger(IntPtr L) => WriteNumber(L, field =>
        ScalarCodec.FromInteger(field.Type, ModuleArgs.Integer(L, 3)));

    private static int WriterInt32(IntPtr L) => WriteNumber(L, field =>
        ScalarCodec.FromInteger(field.Type, (int)ModuleArgs.Integer(L, 3)));

    private static int WriterInt52(IntPtr L) => WriteNumber(L, field =>
        ScalarCodec.FromInteger(field.Type, lua_isinteger(L, 3) != 0 ? lua_tointegerx(L, 3, null) : (long)ModuleArgs.Number(L, 3)));

    private static int WriterReal(IntPtr L) => WriteNumber(L, field =>
        ScalarCodec.FromReal(field.Type, ModuleArgs.Number(L, 3)));

    private static int WriteNumber(IntPtr L, Func<ProtoField, ulong> read)
    {
        var writer = Writer(L);
        var field = FieldOf(writer.Type, ModuleArgs.Text(L, 2));
        if (!FieldTypes.IsPackable(field.Type))
            throw new NativeModuleException($"field '{field.Name}' of '{PbcTypeCode.TypeName(writer.Type.FullName)}' is not a number");
        writer.Add(field, new PbcValue<PbcWriter>(read(field), null, null));
        return 0;
    }

    private static int WriterString(IntPtr L)
    {
        var writer = Writer(L);
        var field = FieldOf(writer.Type, ModuleArgs.Text(L, 2));
        byte[] bytes = ModuleArgs.Bytes(L, 3);
        if (field.Type == FieldType.Enum)
        {
            string name = System.Text.Encoding.UTF8.GetString(bytes);
            var value = field.EnumType?.Find(name) ?? throw new NativeModuleException("Write string error : " + name);
            writer.Add(field, new PbcValue<PbcWriter>(ScalarCodec.FromInteger(FieldType.Enum, value.Number), null, null));
            return 0;
        }
        if (field.Type is not (FieldType.String or FieldType.Bytes))
            throw new NativeModuleException($"field '{field.Name}' of '{PbcTypeCode.TypeName(writer.Type.FullName)}' is not a string");
        writer.Add(field, new PbcValue<PbcWriter>(0, bytes, null));
        return 0;
    }

    private static int WriterMessage(IntPtr L)
    {
        var writer = Writer(L);
        var field = FieldOf(writer.Type, ModuleArgs.Text(L, 2));
        if (field.Type != FieldType.Message)
            throw new NativeModuleException($"field '{field.Name}' of '{PbcTypeCode.TypeName(writer.Type.FullName)}' is not a message");
        ManagedUserData.Push(L, writer.Child(field), WriterMetatable);
        return 1;
    }

    private static int WriterBuffer(IntPtr L)
    {
        IntPtr pointer = Writer(L).ToNative(out int length);
        lua_pushlightuserdata(L, (void*)pointer);
        lua_pushinteger(L, length);
        return 2;
    }

    private static int WriterBufferString(IntPtr L)
    {
        LuaStrings.Push(L, Writer(L).ToArray());
        return 1;
    }

    private static int ReaderNew(IntPtr L)
    {
        var env = Env(L);
        string typeName = ModuleArgs.Text(L, 2);
        byte[] data = ReadBuffer(L, 3);
        PbcReader reader;
        try
        {
            reader = new PbcReader(env.Pool.GetMessage(typeName), data);
        }
        catch (NativeModuleException e)
        {
            env.LastError = e.Message;
            return 0;
        }
        ManagedUserData.Push(L, reader, ReaderMetatable);
        return 1;
    }

    private static int ReaderDelete(IntPtr L)
    {
        Reader(L);
        ManagedUserData.Release(L, 1);
        return 0;
    }

    /// <summary>_rmessage_integer: the value cut to 32 bits, as pbc returns it (int64 fields read with _int64).</summary>
    private static int ReaderInteger(IntPtr L)
    {
        var (field, raw) = ReadScalar(L);
        lua_pushinteger(L, (int)ScalarCodec.ToInteger(field.Type, raw));
        return 1;
    }

    private static int ReaderInt64(IntPtr L)
    {
        var (field, raw) = ReadScalar(L);
        lua_pushinteger(L, ScalarCodec.ToInteger(field.Type, raw));
        return 1;
    }

    private static int ReaderReal(IntPtr L)
    {
        var (field, raw) = ReadScalar(L);
        lua_pushnumber(L, ScalarCodec.ToReal(field.Type, raw));
        return 1;
    }

    private static int ReaderString(IntPtr L)
    {
        var reader = Reader(L);
        var field = FieldOf(reader.Type, ModuleArgs.Text(L, 2));
        var value = reader.Get(field, ModuleArgs.Integer(L, 3));
        if (field.Type == FieldType.Enum)
            LuaFieldValues.PushEnum(L, field.EnumType, value is { } v ? ScalarCodec.ToInteger(FieldType.Enum, v.Raw) : field.DefaultInteger, asName: true);
        else if (field.Type is FieldType.String or FieldType.Bytes)
            LuaStrings.Push(L, value?.Bytes ?? field.DefaultBytes);
        else
            throw new NativeModuleException($"field '{field.Name}' of '{PbcTypeCode.TypeName(reader.Type.FullName)}' is not a string");
        return 1;
    }

    private static int ReaderMessage(IntPtr L)
    {
        var reader = Reader(L);
        var field = FieldOf(reader.Type, ModuleArgs.Text(L, 2));
        if (field.Type != FieldType.Message)
            throw new NativeModuleException($"field '{field.Name}' of '{PbcTypeCode.TypeName(reader.Type.FullName)}' is not a message");
        var value = reader.Get(field, ModuleArgs.Integer(L, 3));
        ManagedUserData.Push(L, value?.Message ?? new PbcReader(PbcReader.MessageTypeOf(field), []), ReaderMetatable);
        return 1;
    }

    private static int ReaderSize(IntPtr L)
    {
        var reader = Reader(L);
        lua_pushinteger(L, reader.Count(FieldOf(reader.Type, ModuleArgs.Text(L, 2))));
        return 1;
    }

    /// <summary>Reads the raw bits of a numeric field's value, or of its default when the value is missing.</summary>
    private static (ProtoField Field, ulong Raw) ReadScalar(IntPtr L)
    {
        var reader = Reader(L);
        var field = FieldOf(reader.Type, ModuleArgs.Text(L, 2));
        if (!FieldTypes.IsPackable(field.Type))
            throw new NativeModuleException($"field '{field.Name}' of '{PbcTypeCode.TypeName(reader.Type.FullName)}' is not a number");
        ulong raw = reader.Get(field, ModuleArgs.Integer(L, 3)) is { } value
            ? value.Raw
            : FieldTypes.IsReal(field.Type)
                ? ScalarCodec.FromReal(field.Type, field.DefaultReal)
                : ScalarCodec.FromInteger(field.Type, field.DefaultInteger);
        return (field, raw);
    }

    private static ProtoField FieldOf(ProtoMessageType type, string key) =>
        type.Find(key) ?? throw new NativeModuleException($"no field '{key}' in message '{PbcTypeCode.TypeName(type.FullName)}'");
}
