using System.Diagnostics;
using LuaRuntime;
using LuaRuntime.Modules;

namespace Bench;

/// <summary>
/// Runs a Lua file of bench/compat two ways: under Debian's lua5.4 with the C libraries (a process; bench/install
/// installs them), and under our runtime with our native modules (in this process, <c>print</c> collected).
/// </summary>
public static class LuaProcesses
{
    public const string RealLua = "lua5.4";

    /// <summary>A file of bench/compat, relative to the bench's folder (where both runs name chunks from).</summary>
    public static string CompatFile(string name) => Path.Combine("compat", name);

    /// <summary>Whether lua5.4, LPeg and lua-cjson are installed; else says how to install them.</summary>
    public static bool RealLibrariesInstalled()
    {
        var (exitCode, _) = RunReal("-e", "require 'lpeg' require 'cjson'", null);
        if (exitCode == 0)
            return true;
        Console.WriteLine("  skipped: run bench/install (Debian's lua5.4, lua-lpeg and lua-cjson) first");
        return false;
    }

    /// <summary>Runs lua5.4 with <paramref name="arguments"/>; its exit code (-1 for a crash) and printed lines.</summary>
    public static (int ExitCode, string[] Lines) RunReal(string first, string? second, string? from)
    {
        var start = new ProcessStartInfo(RealLua)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(first);
        if (second is not null)
            start.ArgumentList.Add(second);
        if (from is not null)
            start.Environment["COMPAT_FROM"] = from;
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, []);
        }
    }

    /// <summary>Runs a Lua file in a state of our runtime with every native module; the lines it printed.</summary>
    public static string[] RunOurs(LuaState state, string file)
    {
        state.DoString("""
            compat_lines = {}
            print = function(...)
              local t = table.pack(...)
              for i = 1, t.n do t[i] = tostring(t[i]) end
              compat_lines[#compat_lines + 1] = table.concat(t, '\t')
            end
            """, "=compat");
        state.DoBuffer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file)), "@" + file);
        var lines = (string)state.DoString("return table.concat(compat_lines, '\\n')", "=compat")[0]!;
        return lines.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static LuaState NewState()
    {
        var state = new LuaState();
        NativeModules.Preload(state, [.. NativeModules.All.Select(m => m.Name)]);
        return state;
    }
}
