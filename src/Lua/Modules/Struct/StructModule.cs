/*
 * Converts between Lua values and binary strings as a format string directs. Pack, Unpack and Size
 * each walk their own StructFormat: Next yields an option and its size, Padding aligns the item,
 * and options that are not items go to Control, which changes byte order or alignment for the
 * items after it. Arguments and results travel on the Lua stack, and each function returns how
 * many results it left there. Nothing but the delegates outlives a call, and failures are thrown
 * as managed exceptions instead of raised through the Lua C API.
 */
using System.Buffers.Binary;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Struct;

/// <summary>
/// The "struct" module: <c>struct.pack(fmt, ...)</c>, <c>struct.unpack(fmt, s [, pos])</c> (the values, then the
/// position after them) and <c>struct.size(fmt)</c>, with the options b B h H l L T i[n] I[n] f d s c[n] x and the
/// controls &lt; &gt; ! of Roberto Ierusalimschy's library. Integers unpack as Lua integers.
/// </summary>
public static unsafe class StructModule
{
    /// <summary>
    /// Static fields keep the delegates reachable, so the garbage collector cannot reclaim them
    /// while Lua can still call them.
    /// </summary>
    private static readonly NativeFunction PackFunction = Pack;
    private static readonly NativeFunction UnpackFunction = Unpack;
    private static readonly NativeFunction SizeFunction = Size;

    public static int Open(IntPtr L)
    {
        ModuleTable.Push(L, ("pack", PackFunction), ("unpack", UnpackFunction), ("size", SizeFunction));
        return 1;
    }

    private static int Pack(IntPtr L)
    {
        byte[] fmt = Format(L);
        var format = new StructFormat(fmt);
        var output = new List<byte>();
        // Argument 1 is the format, so values start at 2; only options that consume a value
        // advance this.
        int arg = 2;
        // 32 bytes match the widest integer StructFormat accepts. Allocated outside the loop
        // because stackalloc memory is released only on return.
        Span<byte> buffer = stackalloc byte[32];
        while (format.Next(out char option, out int size))
        {
            // Alignment counts from the start of the output: "!4bi" writes one byte, three zeros,
            // then four bytes.
            for (int pad = format.Padding(output.Count, option, size); pad > 0; pad--) output.Add(0);
            switch (option)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    ulong value = IntegerArgument(L, arg++);
                    // The buffer is reused, so old bytes must go: the loop below fills at most
                    // eight, and a wider item keeps zeros in the rest.
                    buffer[..size].Clear();
                    for (int i = 0; i < size && i < 8; i++) buffer[format.BigEndian ? size - 1 - i : i] = (byte)(value >> (8 * i));
                    output.AddRange(buffer[..size]);
                    break;
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                    int f = BitConverter.SingleToInt32Bits((float)NumberArgument(L, arg++));
                    if (format.BigEndian) BinaryPrimitives.WriteInt32BigEndian(buffer, f);
                    else BinaryPrimitives.WriteInt32LittleEndian(buffer, f);
                    output.AddRange(buffer[..4]);
                    break;
                case 'd':
                    long d = BitConverter.DoubleToInt64Bits(NumberArgument(L, arg++));
                    if (format.BigEndian) BinaryPrimitives.WriteInt64BigEndian(buffer, d);
                    else BinaryPrimitives.WriteInt64LittleEndian(buffer, d);
                    output.AddRange(buffer[..8]);
                    break;
                case 'c' or 's':
                    byte[] s = ModuleArgs.Bytes(L, arg);
                    // Size 0 means 's' or 'c0', which take the whole string; 'cN' takes the first
                    // N bytes and rejects a shorter string.
                    int length = size == 0 ? s.Length : size;
                    if (s.Length < length) throw ModuleArgs.Error(arg, "string too short");
                    arg++;
                    output.AddRange(s.AsSpan(0, length));
                    if (option == 's') output.Add(0);
                    break;
                default:
                    format.Control(option);
                    break;
            }
        }
        // The span views the list's own storage, so the list must not grow before the push has
        // finished.
        LuaStrings.Push(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        byte[] fmt = Format(L);
        byte[] data = ModuleArgs.Bytes(L, 2);
        // Lua positions start at 1, offsets here at 0. One past the last byte is accepted, leaving
        // nothing to read.
        long pos = lua_type(L, 3) <= TNil ? 0 : ModuleArgs.Integer(L, 3) - 1;
        if (pos < 0 || pos > data.Length) throw ModuleArgs.Error(3, "offset out of range");
        var format = new StructFormat(fmt);
        int results = 0;
        while (format.Next(out char option, out int size))
        {
            pos += format.Padding(pos, option, size);
            // Must precede the slicing and fixed-width reads below. Options of size 0 pass, so
            // 'c0' and 's' do their own checks.
            if (size > data.Length - pos) throw ModuleArgs.Error(2, "data string too short");
            // One slot for this item's result and one for the final position pushed after the
            // loop.
            if (lua_checkstack(L, 2) == 0) throw new NativeModuleException("too many results");
            var item = data.AsSpan((int)pos);
            switch (option)
            {
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    // Lowercase integer options are signed, uppercase ones, including 'T',
                    // unsigned.
                    lua_pushinteger(L, ReadInteger(item[..size], format.BigEndian, char.IsLower(option)));
                    results++;
                    break;
                case 'x':
                    break;
                case 'f':
                    lua_pushnumber(L, BitConverter.Int32BitsToSingle(format.BigEndian
                        ? BinaryPrimitives.ReadInt32BigEndian(item) : BinaryPrimitives.ReadInt32LittleEndian(item)));
                    results++;
                    break;
                case 'd':
                    lua_pushnumber(L, BitConverter.Int64BitsToDouble(format.BigEndian
                        ? BinaryPrimitives.ReadInt64BigEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item)));
                    results++;
                    break;
                case 'c':
                    if (size == 0)
                    {
                        int ok = 0;
                        // The length is the latest result, still on top of the stack. Without the
                        // results check, a call argument could be taken for it.
                        long previous = results > 0 && lua_type(L, -1) == TNumber ? lua_tointegerx(L, -1, &ok) : 0;
                        if (ok == 0 || previous < 0) throw new NativeModuleException("format 'c0' needs a previous size");
                        // The length is consumed, not returned: "Bc0" on the byte 3 followed by
                        // "abc" yields "abc" and position 5.
                        lua_pop(L, 1);
                        results--;
                        if (previous > data.Length - pos) throw ModuleArgs.Error(2, "data string too short");
                        size = (int)previous;
                    }
                    LuaStrings.Push(L, item[..size]);
                    results++;
                    break;
                case 's':
                    int end = item.IndexOf((byte)0);
                    if (end < 0) throw new NativeModuleException("unfinished string in data");
                    LuaStrings.Push(L, item[..end]);
                    // Counts the terminator, so the next item starts after it although the pushed
                    // string leaves it out.
                    size = end + 1;
                    results++;
                    break;
                default:
                    format.Control(option);
                    break;
            }
            pos += size;
        }
        // Back to a 1-based position, which can be passed as the third argument of a following
        // unpack.
        lua_pushinteger(L, pos + 1);
        return results + 1;
    }

    private static int Size(IntPtr L)
    {
        var format = new StructFormat(Format(L));
        long pos = 0;
        while (format.Next(out char option, out int size))
        {
            pos += format.Padding(pos, option, size);
            if (option == 's') throw ModuleArgs.Error(1, "options 's' have variable size");
            if (option == 'c' && size == 0) throw ModuleArgs.Error(1, "options 'c0' have variable size");
            // Controls add no bytes but must still be applied, since '!' alters later padding:
            // "bd" gives 9, "!bd" gives 16.
            if (!char.IsAsciiLetterOrDigit(option)) format.Control(option);
            pos += size;
        }
        lua_pushinteger(L, pos);
        return 1;
    }

    private static byte[] Format(IntPtr L) =>
        ModuleArgs.Bytes(L, 1);

    private static double NumberArgument(IntPtr L, int arg) => ModuleArgs.Number(L, arg);

    /// <summary>An integer argument as its two's-complement bits; floats are truncated toward zero.</summary>
    private static ulong IntegerArgument(IntPtr L, int arg)
    {
        if (lua_isinteger(L, arg) != 0) return unchecked((ulong)lua_tointegerx(L, arg, null));
        double n = ModuleArgs.Number(L, arg);
        // Negatives go through long because a negative double has no defined conversion to ulong;
        // the direct cast keeps values from 2^63 up to 2^64.
        return n < 0 ? unchecked((ulong)(long)n) : (ulong)n;
    }

    /// <summary>
    /// Folds bytes in from the most significant down, so an item wider than eight bytes keeps only
    /// its low 64 bits.
    /// </summary>
    private static long ReadInteger(ReadOnlySpan<byte> bytes, bool bigEndian, bool signed)
    {
        ulong value = 0;
        int size = bytes.Length;
        for (int i = 0; i < size; i++) value = (value << 8) | bytes[bigEndian ? i : size - 1 - i];
        if (signed && size < 8)
        {
            // The mask covers the sign bit and everything above it. For the single byte 0xFE bit 7
            // is set, so the upper bits fill with ones and the result is -2.
            ulong mask = ulong.MaxValue << (size * 8 - 1);
            if ((value & mask) != 0) value |= mask;
        }
        return unchecked((long)value);
    }
}
