using System.Diagnostics;
using LuaRuntime;
using LuaRuntime.Modules;

namespace Lua.Tests;

/// <summary>
/// Runs a Lua chunk with the native modules in a process of its own, for cases whose failure would end the process
/// (a crash there fails the test instead of the whole test run). The test assembly is that process's program:
/// <c>dotnet Lua.Tests.dll run-lua</c> reads a chunk from standard input, prints the strings it returns, one a
/// line, and exits 0; a Lua error exits 1 with the message.
/// </summary>
public static class ChildProcess
{
    private const string RunLua = "run-lua";

    public static int Main(string[] args)
    {
        if (args is not [RunLua])
        {
            Console.Error.WriteLine($"usage: Lua.Tests {RunLua} < chunk.lua");
            return 2;
        }
        using var state = new LuaState();
        NativeModules.Preload(state, [.. NativeModules.All.Select(m => m.Name)]);
        try
        {
            foreach (var result in state.DoString(Console.In.ReadToEnd(), "=child"))
            {
                Console.WriteLine(result);
            }
            return 0;
        }
        catch (LuaException e)
        {
            Console.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Runs <paramref name="chunk"/> in a child process; its exit code and printed lines, within a time bound.</summary>
    public static (int ExitCode, string[] Lines) Run(string chunk, TimeSpan timeout)
    {
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add(RunLua);
        using var process = Process.Start(start)!;
        process.StandardInput.Write(chunk);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the child process did not finish within {timeout.TotalSeconds} s");
        }
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.ExitCode is 0 or 1, $"the child process ended with {process.ExitCode}: {errors.Result}");
        return (process.ExitCode, lines);
    }
}
