namespace LuaRuntime.Modules.Struct;

/// <summary>
/// Walks a struct format string the way the library defines it: '&lt;' '&gt;' set the byte order (native, little
/// endian, by default), '!n' the maximum alignment (none by default; '!' alone is 8), spaces are ignored, and every
/// other option is an item with a size and the padding that aligns it.
/// </summary>
internal ref struct StructFormat
{
    public const int NativeMaxAlign = 8;
    private const int MaxIntSize = 32;

    private readonly ReadOnlySpan<byte> format;
    private int at;
    private int align;

    public StructFormat(ReadOnlySpan<byte> format)
    {
        this.format = format;
        align = 1;
        BigEndian = false;
    }

    public bool BigEndian { get; private set; }

    /// <summary>The next item: its option letter and size in bytes (0 for 's', 'c0' and the control options).</summary>
    public bool Next(out char option, out int size)
    {
        if (at >= format.Length)
        {
            option = '\0';
            size = 0;
            return false;
        }
        option = (char)format[at++];
        size = option switch
        {
            'b' or 'B' or 'x' => 1,
            'h' or 'H' => 2,
            'l' or 'L' or 'T' => 8,
            'f' => 4,
            'd' => 8,
            'c' => Number(1),
            'i' or 'I' => IntSize(),
            _ => 0,
        };
        return true;
    }

    /// <summary>Padding needed before an item of <paramref name="size"/> bytes at offset <paramref name="offset"/>.</summary>
    public readonly int Padding(long offset, char option, int size)
    {
        if (size == 0 || option == 'c') return 0;
        if (size > align) size = align;
        return (int)((size - (offset & (size - 1))) & (size - 1));
    }

    /// <summary>Applies a control option; anything else is not a valid option.</summary>
    public void Control(char option)
    {
        switch (option)
        {
            case ' ':
                return;
            case '>':
                BigEndian = true;
                return;
            case '<':
                BigEndian = false;
                return;
            case '!':
                int a = Number(NativeMaxAlign);
                if (a == 0 || (a & (a - 1)) != 0) throw new NativeModuleException($"alignment {a} is not a power of 2");
                align = a;
                return;
            default:
                throw ModuleArgs.Error(1, $"invalid format option '{option}'");
        }
    }

    private int IntSize()
    {
        int n = Number(sizeof(int));
        return n > MaxIntSize ? throw new NativeModuleException($"integral size {n} is larger than limit of {MaxIntSize}") : n;
    }

    private int Number(int fallback)
    {
        if (at >= format.Length || !char.IsAsciiDigit((char)format[at])) return fallback;
        long n = 0;
        while (at < format.Length && char.IsAsciiDigit((char)format[at]))
        {
            n = n * 10 + (format[at++] - '0');
            if (n > int.MaxValue) throw new NativeModuleException("integral size overflow");
        }
        return (int)n;
    }
}
