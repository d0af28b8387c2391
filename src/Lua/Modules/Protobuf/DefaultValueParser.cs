/*
 * Converts a field's default text into an integer, real or byte-array default, the slot being
 * chosen by the declared type. DescriptorSetReader calls Apply on each field it builds, before the
 * pool links it. The branches report bad text through a shared ok flag instead of throwing, so an
 * unreadable default does not stop the descriptor set from loading.
 */
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
using System.Globalization;
using System.Text;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>Turns FieldDescriptorProto.default_value text into the field's typed default.</summary>
internal static class DefaultValueParser
{
    /// <summary>Sets the default of a scalar field from its text; enum defaults are resolved when linking.</summary>
    public static void Apply(ProtoField field)
    {
        // Absent text leaves the field untouched, while empty text goes on: it gives a string or
        // bytes field an empty array and fails for a number or bool.
        if (field.DefaultText is not string text)
            return;
        var type = field.DeclaredType;
        bool ok = true;
        if (FieldTypes.IsReal(type))
        {
            // The invariant culture spells infinity "Infinity", so TryParse would refuse the short
            // forms matched here first.
            field.DefaultReal = text switch
            {
                "inf" => double.PositiveInfinity,
                "-inf" => double.NegativeInfinity,
                "nan" => double.NaN,
                _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : Fail(ref ok),
            };
        }
        else if (type == FieldType.Bool)
        {
            ok = text is "true" or "false";
            field.DefaultInteger = text == "true" ? 1 : 0;
        }
        else if (FieldTypes.IsInteger(type))
        {
            // Text above long.MaxValue gets a second try as unsigned and keeps its 64 bits:
            // 18446744073709551615 is stored as -1.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long signed))
                field.DefaultInteger = signed;
            else if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong unsigned))
                field.DefaultInteger = (long)unsigned;
            else
                ok = false;
        }
        else if (type == FieldType.String)
            field.DefaultBytes = Encoding.UTF8.GetBytes(text);
        else if (type == FieldType.Bytes)
            field.DefaultBytes = Unescape(text, ref ok);
        if (!ok)
        {
            // As lua-protobuf: the set still loads; the field falls back to its type's zero.
            field.DefaultInteger = 0;
            field.DefaultReal = 0;
            field.DefaultBytes = [];
        }
    }

    /// <summary>
    /// Lets a switch expression arm clear the flag and still yield a double.
    /// </summary>
    private static double Fail(ref bool ok)
    {
        ok = false;
        return 0;
    }

    /// <summary>Undoes the C escaping protoc applies to bytes defaults (\n, \\, \", octal \NNN, hex \xHH).</summary>
    private static byte[] Unescape(string text, ref bool ok)
    {
        var bytes = new List<byte>(text.Length);
        var raw = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\')
            {
                bytes.Add(raw[i]);
                continue;
            }
            if (++i >= raw.Length)
            {
                // A lone backslash at the end has nothing to escape; the bytes gathered so far are
                // dropped by Apply.
                ok = false;
                break;
            }
            char c = (char)raw[i];
            if (c is >= '0' and <= '7')
            {
                int value = 0;
                int end = Math.Min(i + 3, raw.Length);
                for (; i < end && raw[i] is >= (byte)'0' and <= (byte)'7'; i++)
                    value = value * 8 + (raw[i] - '0');
                // The digit loop stops one past the last digit, so this step back offsets the for
                // loop's own increment. For \101 the value is 65 and reading resumes right after
                // the final 1.
                i--;
                bytes.Add((byte)value);
            }
            else if (c == 'x' && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1]))
            {
                // One or two digits are taken, so \x4A gives 4 * 16 + 10 = 74. Here i rests on the
                // last digit and needs no step back.
                int value = 0;
                for (int n = 0; n < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1]); n++)
                    value = value * 16 + Convert.ToInt32(((char)raw[++i]).ToString(), 16);
                bytes.Add((byte)value);
            }
            else
            {
                byte? simple = c switch
                {
                    'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11,
                    '\\' => (byte)'\\', '\'' => (byte)'\'', '"' => (byte)'"', '?' => (byte)'?',
                    _ => null,
                };
                if (simple is not byte b)
                {
                    ok = false;
                    break;
                }
                bytes.Add(b);
            }
        }
        return [.. bytes];
    }
}
