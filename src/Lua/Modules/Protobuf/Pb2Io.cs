using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// <c>pb.io</c>: lua-protobuf's binary file access. <c>read([name])</c> → the whole file, or standard input without
/// a name, as a string; <c>write(...)</c> writes the strings to standard output; <c>dump(name, ...)</c> writes them
/// to the file, replacing it. Both return true. A file that cannot be opened, read or written gives nil, "name:
/// reason" and an error number, as Lua's io library does. The file is the one the script names, opened as Lua's own
/// io library (which the scripts have) would open it: these functions reach nothing more.
/// </summary>
internal static class Pb2Io
{
    public static void Push(IntPtr L) => ModuleTable.Push(L, ("read", Read), ("write", Write), ("dump", Dump));

    private static int Read(IntPtr L)
    {
        if (ModuleArgs.IsNoneOrNil(L, 1))
        {
            using var input = Console.OpenStandardInput();
            using var all = new MemoryStream();
            input.CopyTo(all);
            LuaStrings.Push(L, all.GetBuffer().AsSpan(0, (int)all.Length));
            return 1;
        }
        string name = ModuleArgs.Text(L, 1);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(name);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Failure(L, name, e);
        }
        LuaStrings.Push(L, bytes);
        return 1;
    }

    private static int Write(IntPtr L)
    {
        CheckStrings(L, 1);
        using var output = Console.OpenStandardOutput();
        try
        {
            WriteAll(L, output, 1);
        }
        catch (IOException e)
        {
            return Failure(L, null, e);
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int Dump(IntPtr L)
    {
        string name = ModuleArgs.Text(L, 1);
        CheckStrings(L, 2);
        try
        {
            using var file = new FileStream(name, FileMode.Create, FileAccess.Write);
            WriteAll(L, file, 2);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Failure(L, name, e);
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    // Every argument is checked before a file is touched, so a bad one leaves the file as it was.
    private static void CheckStrings(IntPtr L, int first)
    {
        for (int i = first; i <= lua_gettop(L); i++)
            ModuleArgs.String(L, i);
    }

    private static void WriteAll(IntPtr L, Stream to, int first)
    {
        for (int i = first; i <= lua_gettop(L); i++)
            to.Write(ModuleArgs.String(L, i));
        to.Flush();
    }

    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>nil, "name: reason" (the reason alone without a name), error number: luaL_fileresult's triple.</summary>
    internal static int Failure(IntPtr L, string? name, Exception e)
    {
        var (reason, number) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            ArgumentException => ("Invalid argument", 22),
            _ => (e.Message, e.HResult is > 0 and < 4096 ? e.HResult : 5),
        };
        lua_pushnil(L);
        LuaStrings.Push(L, name is null ? reason : name + ": " + reason);
        lua_pushinteger(L, number);
        return 3;
    }
}
