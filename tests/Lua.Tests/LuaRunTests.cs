/*
 * Starts luarun.dll in a child process and checks its exit code, standard output and standard
 * error. Each test writes its Lua files into a temporary directory that is also the child's
 * working directory, so relative script names and require resolve there. Run feeds the input,
 * collects both streams and waits for the exit; Dispose then deletes the directory.
 */
using System.Diagnostics;

namespace Lua.Tests;

/// <summary>The stand-alone interpreter, run as a process the way a library's test script is run.</summary>
public class LuaRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("luarun-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests write that name in full.
    /// </summary>
    private string File(string name) => Path.Combine(dir, name);

    private (int Code, string Out, string Error) Run(string? input, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "luarun.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // A search path inherited from the machine could change which modules require finds and
        // the paths named in its messages.
        start.Environment.Remove("LUA_PATH");
        start.Environment.Remove("LUA_PATH_5_4");
        using var process = Process.Start(start)!;
        // Read in the background while standard output is drained below; a child blocked on a full
        // error pipe would otherwise never close its output.
        var error = process.StandardError.ReadToEndAsync();
        if (input is not null) process.StandardInput.Write(input);
        // Closing sends end of file, which a script read through "-" needs before it can run.
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "luarun did not end within a minute");
        return (process.ExitCode, output, error.Result);
    }

    [Fact]
    public void A_script_gets_its_arguments_the_native_modules_and_the_modules_beside_it_on_the_path()
    {
        Directory.CreateDirectory(File("util"));
        System.IO.File.WriteAllText(File("util/text.lua"), "return { shout = function(s) return s:upper() end }");
        // The first line is not Lua, so the interpreter has to skip it. "<i2" stores the low byte
        // first, which makes byte 1 equal to 7.
        System.IO.File.WriteAllText(File("main.lua"), """
            #!/usr/bin/env lua
            local lpeg, cjson = require "lpeg", require "cjson"
            local text = require "util.text"
            print(arg[0], arg[1], select('#', ...), text.shout(lpeg.match(lpeg.C(lpeg.R("az")^1), "abc1")))
            print(cjson.encode({ n = 1 }), require("struct").pack("<i2", 7):byte(1))
            """);
        var (code, output, error) = Run(null, "main.lua", "one", "two");
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Equal("main.lua\tone\t2\tABC\n{\"n\":1}\t7\n", output);
    }

    [Fact]
    public void Options_and_standard_input_run_in_order_and_an_error_ends_with_its_traceback_and_code_1()
    {
        // x is 42 and pb2 is a global in the piped script only if -e and -l have run before "-".
        var (code, output, error) = Run("print(pb2 ~= nil, x)\nerror('boom')", "-e", "x = 40 + 2", "-l", "pb2", "-");
        Assert.Equal(1, code);
        Assert.Equal("true\t42\n", output);
        Assert.StartsWith("luarun: stdin:2: boom", error);
        Assert.Contains("stack traceback:", error);

        // require passes a module its name and the path it was found at, which the printed line
        // shows.
        System.IO.File.WriteAllText(File("faulty.lua"), "local name, path = ...\nprint(name, path)\nerror('in module')");
        (code, output, error) = Run(null, "-e", "require 'faulty'");
        Assert.Equal(1, code);
        Assert.Equal("faulty\t./faulty.lua\n", output);
        Assert.StartsWith("luarun: ./faulty.lua:3: in module", error);

        (code, _, error) = Run(null, "-e", "require 'missing'");
        Assert.Equal(1, code);
        Assert.Contains("no file './missing.lua'", error);

        (code, _, error) = Run(null, "-x");
        Assert.Equal(1, code);
        Assert.Contains("unrecognized option '-x'", error);
    }
}
