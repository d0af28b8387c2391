using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Tests.Protobuf;

/// <summary>
/// The descriptor set of the tests, built with Google.Protobuf's own descriptor types:
/// <code>
/// // test.proto (proto3, package test)
/// enum Color { COLOR_NONE = 0; RED = 1; GREEN = 2; DARK = -3; }
/// message Scalars { double d = 1; float f = 2; int64 i64 = 3; uint64 u64 = 4; int32 i32 = 5; fixed64 fx64 = 6;
///   fixed32 fx32 = 7; bool b = 8; string s = 9; bytes by = 12; uint32 u32 = 13; Color color = 14;
///   sfixed32 sfx32 = 15; sfixed64 sfx64 = 16; sint32 si32 = 17; sint64 si64 = 18; }
/// message Inner { int32 id = 1; string name = 2; Inner next = 3; }
/// message Outer { Inner inner = 1; repeated Inner items = 2; repeated int32 ints = 3; repeated sint64 sints = 4;
///   repeated double reals = 5; repeated string names = 6; map&lt;string, int32&gt; counts = 7;
///   map&lt;int32, Inner&gt; by_id = 8; repeated Color colors = 9; oneof choice { string text = 10; int32 number = 11; }
///   optional int32 maybe = 12; }
/// // legacy.proto (proto2, package legacy)
/// message Settings { optional int32 level = 1 [default = 7]; optional string title = 2 [default = "untitled"];
///   optional test.Color tint = 3 [default = GREEN]; optional bool on = 4 [default = true];
///   optional double ratio = 5 [default = 0.5]; optional bytes magic = 6 [default = "\001\002ab"];
///   repeated int32 plain = 7; repeated int32 packed = 8 [packed = true]; required int32 id = 9;
///   optional int32 zero = 10; optional float top = 11 [default = inf]; }
/// </code>
/// </summary>
internal static class TestSchema
{
    public static byte[] DescriptorSet() => new FileDescriptorSet { File = { TestFile(), LegacyFile() } }.ToByteArray();

    public static FileDescriptorProto TestFile()
    {
        var color = new EnumDescriptorProto
        {
            Name = "Color",
            Value =
            {
                new EnumValueDescriptorProto { Name = "COLOR_NONE", Number = 0 },
                new EnumValueDescriptorProto { Name = "RED", Number = 1 },
                new EnumValueDescriptorProto { Name = "GREEN", Number = 2 },
                new EnumValueDescriptorProto { Name = "DARK", Number = -3 },
            },
        };
        var scalars = Message("Scalars",
            Field("d", 1, Type.Double), Field("f", 2, Type.Float), Field("i64", 3, Type.Int64), Field("u64", 4, Type.Uint64),
            Field("i32", 5, Type.Int32), Field("fx64", 6, Type.Fixed64), Field("fx32", 7, Type.Fixed32), Field("b", 8, Type.Bool),
            Field("s", 9, Type.String), Field("by", 12, Type.Bytes), Field("u32", 13, Type.Uint32),
            Field("color", 14, Type.Enum, ".test.Color"), Field("sfx32", 15, Type.Sfixed32), Field("sfx64", 16, Type.Sfixed64),
            Field("si32", 17, Type.Sint32), Field("si64", 18, Type.Sint64));
        var inner = Message("Inner", Field("id", 1, Type.Int32), Field("name", 2, Type.String), Field("next", 3, Type.Message, ".test.Inner"));
        var outer = Message("Outer",
            Field("inner", 1, Type.Message, ".test.Inner"),
            Repeated(Field("items", 2, Type.Message, ".test.Inner")),
            Repeated(Field("ints", 3, Type.Int32)),
            Repeated(Field("sints", 4, Type.Sint64)),
            Repeated(Field("reals", 5, Type.Double)),
            Repeated(Field("names", 6, Type.String)),
            Repeated(Field("counts", 7, Type.Message, ".test.Outer.CountsEntry")),
            Repeated(Field("by_id", 8, Type.Message, ".test.Outer.ByIdEntry")),
            Repeated(Field("colors", 9, Type.Enum, ".test.Color")),
            InOneof(Field("text", 10, Type.String), 0),
            InOneof(Field("number", 11, Type.Int32), 0),
            Proto3Optional(Field("maybe", 12, Type.Int32), 1));
        outer.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        outer.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        outer.NestedType.Add(MapEntry("CountsEntry", Field("key", 1, Type.String), Field("value", 2, Type.Int32)));
        outer.NestedType.Add(MapEntry("ByIdEntry", Field("key", 1, Type.Int32), Field("value", 2, Type.Message, ".test.Inner")));
        return new FileDescriptorProto
        {
            Name = "test.proto",
            Package = "test",
            Syntax = "proto3",
            EnumType = { color },
            MessageType = { scalars, inner, outer },
        };
    }

    public static FileDescriptorProto LegacyFile()
    {
        var settings = Message("Settings",
            Default(Field("level", 1, Type.Int32), "7"),
            Default(Field("title", 2, Type.String), "untitled"),
            Default(Field("tint", 3, Type.Enum, ".test.Color"), "GREEN"),
            Default(Field("on", 4, Type.Bool), "true"),
            Default(Field("ratio", 5, Type.Double), "0.5"),
            Default(Field("magic", 6, Type.Bytes), "\\001\\002ab"),
            Repeated(Field("plain", 7, Type.Int32)),
            Packed(Repeated(Field("packed", 8, Type.Int32))),
            Required(Field("id", 9, Type.Int32)),
            Field("zero", 10, Type.Int32),
            Default(Field("top", 11, Type.Float), "inf"));
        return new FileDescriptorProto
        {
            Name = "legacy.proto",
            Package = "legacy",
            Dependency = { "test.proto" },
            MessageType = { settings },
        };
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var message = new DescriptorProto { Name = name };
        message.Field.AddRange(fields);
        return message;
    }

    private static DescriptorProto MapEntry(string name, FieldDescriptorProto key, FieldDescriptorProto value)
    {
        var entry = Message(name, key, value);
        entry.Options = new MessageOptions { MapEntry = true };
        return entry;
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = Label.Optional };
        if (typeName is not null)
            field.TypeName = typeName;
        return field;
    }

    private static FieldDescriptorProto Repeated(FieldDescriptorProto field)
    {
        field.Label = Label.Repeated;
        return field;
    }

    private static FieldDescriptorProto Required(FieldDescriptorProto field)
    {
        field.Label = Label.Required;
        return field;
    }

    private static FieldDescriptorProto Packed(FieldDescriptorProto field)
    {
        field.Options = new FieldOptions { Packed = true };
        return field;
    }

    private static FieldDescriptorProto Default(FieldDescriptorProto field, string value)
    {
        field.DefaultValue = value;
        return field;
    }

    private static FieldDescriptorProto InOneof(FieldDescriptorProto field, int index)
    {
        field.OneofIndex = index;
        return field;
    }

    private static FieldDescriptorProto Proto3Optional(FieldDescriptorProto field, int index)
    {
        field.Proto3Optional = true;
        return InOneof(field, index);
    }
}
