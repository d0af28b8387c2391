using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The window's mouse-button presses and releases as they happen, in order. Raylib keeps only each button's state
/// once per frame, so a press and its release that arrive between two frames cancel out and the click is lost. Its
/// windowing library (GLFW, linked into libraylib.so) reports every press and release to a callback; that library's
/// functions are not exported, so they are found through the symbol table of the loaded libraylib.so, and the
/// callback chains to raylib's own so raylib's state stays as it was. Without the symbol table (a stripped build) or
/// off Linux, <see cref="Install"/> answers false with the reason, and the state per frame is all there is.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int GlfwPress = 1;
    private static readonly Queue<(int Button, bool Pressed)> Pending = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr> _currentContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCallback;

    /// <summary>Hooks the events of the window whose context is current (call after the window opened, on its thread).</summary>
    public static bool Install(out string reason)
    {
        if (_setCallback == null && !Resolve(out reason)) return false;
        reason = "";
        IntPtr window = _currentContext();
        if (window == IntPtr.Zero)
        {
            reason = "no window's context is current";
            return false;
        }
        Pending.Clear();
        var ours = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
        IntPtr previous = _setCallback(window, ours);
        if (previous != ours) _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        return true;
    }

    /// <summary>Finds the windowing library's two functions inside the loaded libraylib.so.</summary>
    private static bool Resolve(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "button events are read only on Linux";
            return false;
        }
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            const string anchor = "IsMouseButtonDown";
            IntPtr anchorAddress = NativeLibrary.GetExport(raylib, anchor);
            string? file = MappedFile(anchorAddress);
            if (file is null)
            {
                reason = "the file of libraylib.so was not found among the process's mappings";
                return false;
            }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3)
            {
                reason = "libraylib.so has no symbol table naming its windowing functions";
                return false;
            }
            IntPtr baseAddress = anchorAddress - (nint)symbols[anchor];
            _currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            _setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                      or InvalidDataException or OverflowException or ArgumentOutOfRangeException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The oldest press (true) or release (false) not taken yet, with its GLFW button number.</summary>
    public static bool TryTake(out int button, out bool pressed)
    {
        bool any = Pending.TryDequeue(out var e);
        (button, pressed) = e;
        return any;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        Pending.Enqueue((button, action == GlfwPress));
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/>, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = System.Convert.ToUInt64(line[..dash], 16), to = System.Convert.ToUInt64(line[(dash + 1)..space], 16);
            int slash = line.IndexOf('/');
            if (at >= from && at < to && slash > 0) return line[slash..];
        }
        return null;
    }

    /// <summary>Values of named symbols in the symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;

        public static Dictionary<string, ulong> Read(byte[] elf, params string[] names)
        {
            var found = new Dictionary<string, ulong>();
            if (elf.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(elf) != 0x7F454C46 || elf[4] != 2 || elf[5] != 1)
                throw new InvalidDataException("libraylib.so is not a 64-bit little-endian ELF file");
            var span = elf.AsSpan();
            ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            for (int i = 0; i < sectionCount; i++)
            {
                var section = span.Slice(checked((int)sectionsAt + i * sectionSize), sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
                int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
                int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                var strings = span.Slice(checked((int)sectionsAt + link * sectionSize), sectionSize);
                int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
                for (int s = offset; s + 24 <= offset + size; s += 24)
                {
                    int nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[s..]);
                    int end = span[nameAt..].IndexOf((byte)0);
                    string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                    if (Array.IndexOf(names, name) >= 0) found.TryAdd(name, BinaryPrimitives.ReadUInt64LittleEndian(span[(s + 8)..]));
                }
            }
            return found;
        }
    }
}
