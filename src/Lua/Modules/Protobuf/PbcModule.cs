using System.Runtime.InteropServices;
using KeraLua;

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
/// </list>
/// pbc's pattern API (_pattern_*, packing messages into C structs) has no meaning without C structs and is not
/// provided. Type names are given without the leading dot, as pbc does, or with it.
/// </summary>
public static class PbcModule
{
    private const string EnvMetatable = "protobuf.c.env";
    private const string WriterMetatable = "protobuf.c.wmessage";
    private const string ReaderMetatable = "protobuf.c.rmessage";

    private static readonly (string Name, KeraLua.LuaFunction Function)[] Functions =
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
    ];

    public static int Open(IntPtr L)
    {
        ModuleTable.Push(L, Functions);
        return 1;
    }

    private static PbcEnv Env(KeraLua.Lua lua) => ManagedUserData.Check<PbcEnv>(lua, 1, EnvMetatable);

    private static PbcWriter Writer(KeraLua.Lua lua) => ManagedUserData.Check<PbcWriter>(lua, 1, WriterMetatable);

    private static PbcReader Reader(KeraLua.Lua lua) => ManagedUserData.Check<PbcReader>(lua, 1, ReaderMetatable);

    private static int EnvNew(IntPtr L) => LuaCall.Run(L, lua =>
    {
        ManagedUserData.Push(lua, new PbcEnv(), EnvMetatable);
        return 1;
    });

    private static int Gc(IntPtr L) => LuaCall.Run(L, lua =>
    {
        if (lua.IsNoneOrNil(1))
            return 0;
        Env(lua);
        lua.PushCopy(1);
        return 1;
    });

    private static int EnvRegister(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var env = Env(lua);
        byte[] data = LuaCall.CheckBytes(lua, 2);
        try
        {
            env.Pool.Load(data);
        }
        catch (ProtobufException e)
        {
            env.LastError = e.Message;
            throw new ProtobufException("register fail: " + e.Message);
        }
        return 0;
    });

    private static int EnvType(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = Env(lua).Pool.FindMessage(LuaCall.CheckString(lua, 2));
        if (lua.IsNoneOrNil(3))
        {
            lua.PushBoolean(type is not null);
            return 1;
        }
        string key = LuaCall.CheckString(lua, 3);
        if (type is null)
        {
            lua.PushInteger(0);
            return 1;
        }
        if (type.Find(key) is not ProtoField field)
        {
            lua.PushInteger(PbcTypeCode.NoExist);
            return 1;
        }
        lua.PushInteger(PbcTypeCode.Of(field));
        string? typeName = field.MessageType?.FullName ?? field.EnumType?.FullName;
        if (typeName is null)
            return 1;
        lua.PushString(PbcTypeCode.TypeName(typeName));
        return 2;
    });

    private static int EnvEnumId(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var type = Env(lua).Pool.FindEnum(LuaCall.CheckString(lua, 2));
        if (type?.Find(LuaCall.CheckString(lua, 3)) is not ProtoEnumValue value)
            return 0;
        lua.PushInteger(value.Number);
        return 1;
    });

    private static int LastError(IntPtr L) => LuaCall.Run(L, lua =>
    {
        lua.PushString(Env(lua).LastError);
        return 1;
    });

    private static int Decode(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var env = Env(lua);
        LuaCall.CheckFunction(lua, 2);
        LuaCall.CheckTable(lua, 3);
        string typeName = LuaCall.CheckString(lua, 4);
        byte[] data = ReadBuffer(lua, 5);
        bool decoded;
        try
        {
            decoded = DecodeInto(lua, env.Pool.GetMessage(typeName), data, 3);
        }
        catch (ProtobufException e)
        {
            env.LastError = e.Message;
            lua.PushBoolean(false);
            return 1;
        }
        // A failed callback left its error on the stack: it propagates unchanged.
        if (!decoded)
            return LuaErrors.RaiseTop(lua.Handle);
        lua.PushBoolean(true);
        return 1;
    });

    /// <summary>Stores the message's fields into the table; false when the callback failed (its error is on top).</summary>
    private static bool DecodeInto(KeraLua.Lua lua, ProtoMessageType type, ReadOnlySpan<byte> data, int table)
    {
        if (!lua.CheckStack(8))
            throw new ProtobufException("Lua stack overflow while decoding");
        var cursor = new FieldCursor(data, type);
        while (cursor.MoveNext(out var field, out var value))
        {
            if (field.IsRepeated)
            {
                lua.PushBuffer(field.NameBytes);
                if (lua.RawGet(table) != LuaType.Table)
                {
                    lua.Pop(1);
                    lua.NewTable();
                    lua.PushBuffer(field.NameBytes);
                    lua.PushCopy(-2);
                    lua.RawSet(table);
                }
                int array = lua.GetTop();
                int count = lua.RawLen(array);
                if (!PushDecoded(lua, field, value, data))
                    return false;
                lua.RawSetInteger(array, count + 1);
                lua.Pop(1);
            }
            else
            {
                lua.PushBuffer(field.NameBytes);
                if (!PushDecoded(lua, field, value, data))
                    return false;
                lua.RawSet(table);
            }
        }
        return true;
    }

    /// <summary>Pushes a value for _decode; a nested message is whatever the callback makes of its bytes.</summary>
    private static bool PushDecoded(KeraLua.Lua lua, ProtoField field, FieldValue value, ReadOnlySpan<byte> data)
    {
        if (field.Type != FieldType.Message)
        {
            LuaFieldValues.PushScalar(lua, field, value, data, enumAsName: true);
            return true;
        }
        var type = PbcReader.MessageTypeOf(field);
        lua.PushCopy(2);
        lua.PushString(PbcTypeCode.TypeName(type.FullName));
        lua.PushBuffer(data[value.Range].ToArray());
        return lua.PCall(2, 1, 0) == LuaStatus.OK;
    }

    /// <summary>A message argument: a string, or a lightuserdata pointer followed by a length (pbc's slice form).</summary>
    private static byte[] ReadBuffer(KeraLua.Lua lua, int arg)
    {
        if (!lua.IsLightUserData(arg))
            return LuaCall.CheckBytes(lua, arg);
        long length = LuaCall.CheckInteger(lua, arg + 1);
        if (length < 0 || length > int.MaxValue)
            throw new LuaArgumentException(arg + 1, "invalid length");
        var bytes = new byte[length];
        Marshal.Copy(lua.ToUserData(arg), bytes, 0, bytes.Length);
        return bytes;
    }

    private static int WriterNew(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var env = Env(lua);
        string name = LuaCall.CheckString(lua, 2);
        if (env.Pool.FindMessage(name) is not ProtoMessageType type)
        {
            env.LastError = $"type '{DescriptorPool.Qualify(name)}' does not exist";
            return 0;
        }
        ManagedUserData.Push(lua, new PbcWriter(type), WriterMetatable);
        return 1;
    });

    private static int WriterDelete(IntPtr L) => LuaCall.Run(L, lua =>
    {
        Writer(lua);
        ManagedUserData.Release(lua, 1);
        return 0;
    });

    private static int WriterInteger(IntPtr L) => WriteNumber(L, (lua, field) =>
        ScalarCodec.FromInteger(field.Type, LuaCall.CheckInteger(lua, 3)));

    private static int WriterInt32(IntPtr L) => WriteNumber(L, (lua, field) =>
        ScalarCodec.FromInteger(field.Type, (int)LuaCall.CheckInteger(lua, 3)));

    private static int WriterInt52(IntPtr L) => WriteNumber(L, (lua, field) =>
        ScalarCodec.FromInteger(field.Type, lua.ToIntegerX(3) ?? (long)LuaCall.CheckNumber(lua, 3)));

    private static int WriterReal(IntPtr L) => WriteNumber(L, (lua, field) =>
        ScalarCodec.FromReal(field.Type, LuaCall.CheckNumber(lua, 3)));

    private static int WriteNumber(IntPtr L, Func<KeraLua.Lua, ProtoField, ulong> read) => LuaCall.Run(L, lua =>
    {
        var writer = Writer(lua);
        var field = FieldOf(writer.Type, LuaCall.CheckString(lua, 2));
        if (!FieldTypes.IsPackable(field.Type))
            throw new ProtobufException($"field '{field.Name}' of '{PbcTypeCode.TypeName(writer.Type.FullName)}' is not a number");
        writer.Add(field, new PbcValue<PbcWriter>(read(lua, field), null, null));
        return 0;
    });

    private static int WriterString(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var writer = Writer(lua);
        var field = FieldOf(writer.Type, LuaCall.CheckString(lua, 2));
        byte[] bytes = LuaCall.CheckBytes(lua, 3);
        if (field.Type == FieldType.Enum)
        {
            string name = System.Text.Encoding.UTF8.GetString(bytes);
            var value = field.EnumType?.Find(name) ?? throw new ProtobufException("Write string error : " + name);
            writer.Add(field, new PbcValue<PbcWriter>(ScalarCodec.FromInteger(FieldType.Enum, value.Number), null, null));
            return 0;
        }
        if (field.Type is not (FieldType.String or FieldType.Bytes))
            throw new ProtobufException($"field '{field.Name}' of '{PbcTypeCode.TypeName(writer.Type.FullName)}' is not a string");
        writer.Add(field, new PbcValue<PbcWriter>(0, bytes, null));
        return 0;
    });

    private static int WriterMessage(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var writer = Writer(lua);
        var field = FieldOf(writer.Type, LuaCall.CheckString(lua, 2));
        if (field.Type != FieldType.Message)
            throw new ProtobufException($"field '{field.Name}' of '{PbcTypeCode.TypeName(writer.Type.FullName)}' is not a message");
        ManagedUserData.Push(lua, writer.Child(field), WriterMetatable);
        return 1;
    });

    private static int WriterBuffer(IntPtr L) => LuaCall.Run(L, lua =>
    {
        IntPtr pointer = Writer(lua).ToNative(out int length);
        lua.PushLightUserData(pointer);
        lua.PushInteger(length);
        return 2;
    });

    private static int WriterBufferString(IntPtr L) => LuaCall.Run(L, lua =>
    {
        lua.PushBuffer(Writer(lua).ToArray());
        return 1;
    });

    private static int ReaderNew(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var env = Env(lua);
        string typeName = LuaCall.CheckString(lua, 2);
        byte[] data = ReadBuffer(lua, 3);
        PbcReader reader;
        try
        {
            reader = new PbcReader(env.Pool.GetMessage(typeName), data);
        }
        catch (ProtobufException e)
        {
            env.LastError = e.Message;
            return 0;
        }
        ManagedUserData.Push(lua, reader, ReaderMetatable);
        return 1;
    });

    private static int ReaderDelete(IntPtr L) => LuaCall.Run(L, lua =>
    {
        Reader(lua);
        ManagedUserData.Release(lua, 1);
        return 0;
    });

    /// <summary>_rmessage_integer: the value cut to 32 bits, as pbc returns it (int64 fields read with _int64).</summary>
    private static int ReaderInteger(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var (field, raw) = ReadScalar(lua);
        lua.PushInteger((int)ScalarCodec.ToInteger(field.Type, raw));
        return 1;
    });

    private static int ReaderInt64(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var (field, raw) = ReadScalar(lua);
        lua.PushInteger(ScalarCodec.ToInteger(field.Type, raw));
        return 1;
    });

    private static int ReaderReal(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var (field, raw) = ReadScalar(lua);
        lua.PushNumber(ScalarCodec.ToReal(field.Type, raw));
        return 1;
    });

    private static int ReaderString(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var reader = Reader(lua);
        var field = FieldOf(reader.Type, LuaCall.CheckString(lua, 2));
        var value = reader.Get(field, LuaCall.CheckInteger(lua, 3));
        if (field.Type == FieldType.Enum)
            LuaFieldValues.PushEnum(lua, field.EnumType, value is { } v ? ScalarCodec.ToInteger(FieldType.Enum, v.Raw) : field.DefaultInteger, asName: true);
        else if (field.Type is FieldType.String or FieldType.Bytes)
            lua.PushBuffer(value?.Bytes ?? field.DefaultBytes);
        else
            throw new ProtobufException($"field '{field.Name}' of '{PbcTypeCode.TypeName(reader.Type.FullName)}' is not a string");
        return 1;
    });

    private static int ReaderMessage(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var reader = Reader(lua);
        var field = FieldOf(reader.Type, LuaCall.CheckString(lua, 2));
        if (field.Type != FieldType.Message)
            throw new ProtobufException($"field '{field.Name}' of '{PbcTypeCode.TypeName(reader.Type.FullName)}' is not a message");
        var value = reader.Get(field, LuaCall.CheckInteger(lua, 3));
        ManagedUserData.Push(lua, value?.Message ?? new PbcReader(PbcReader.MessageTypeOf(field), []), ReaderMetatable);
        return 1;
    });

    private static int ReaderSize(IntPtr L) => LuaCall.Run(L, lua =>
    {
        var reader = Reader(lua);
        lua.PushInteger(reader.Count(FieldOf(reader.Type, LuaCall.CheckString(lua, 2))));
        return 1;
    });

    /// <summary>Reads the raw bits of a numeric field's value, or of its default when the value is missing.</summary>
    private static (ProtoField Field, ulong Raw) ReadScalar(KeraLua.Lua lua)
    {
        var reader = Reader(lua);
        var field = FieldOf(reader.Type, LuaCall.CheckString(lua, 2));
        if (!FieldTypes.IsPackable(field.Type))
            throw new ProtobufException($"field '{field.Name}' of '{PbcTypeCode.TypeName(reader.Type.FullName)}' is not a number");
        ulong raw = reader.Get(field, LuaCall.CheckInteger(lua, 3)) is { } value
            ? value.Raw
            : FieldTypes.IsReal(field.Type)
                ? ScalarCodec.FromReal(field.Type, field.DefaultReal)
                : ScalarCodec.FromInteger(field.Type, field.DefaultInteger);
        return (field, raw);
    }

    private static ProtoField FieldOf(ProtoMessageType type, string key) =>
        type.Find(key) ?? throw new ProtobufException($"no field '{key}' in message '{PbcTypeCode.TypeName(type.FullName)}'");
}
