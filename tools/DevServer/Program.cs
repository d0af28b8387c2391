/*
 * Turns command-line options into a DevServerOptions, starts the host from it and keeps the
 * process alive until a signal arrives. Main parses first, so a bad option ends with status 2
 * before anything is started. After the start it prints the addresses and folders actually in use,
 * then waits on a task that either signal handler completes. Returning from Main disposes the
 * host.
 */
using System.Net;
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>Runs the development server until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    private const string Usage =
        "usage: DevServer [--address IP] [--http-port N] [--game-port N] [--upload-dir DIR] [--resources DIR] [--faults DIR]\n" +
        "  Serves the resource tree DIR (the Bundler's server folder) at the root with byte ranges, the message\n" +
        "  endpoint (/msg), the upload endpoint (/upload), the device report (/dot/device) and the TCP game server.\n" +
        "  Fault files (JSON, see ResourceFault) below --faults make requests for the file of the same path fail,\n" +
        "  cut, or slow.\n" +
        "  Ports default to 0 (a free port); the chosen addresses are printed at start.";

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        await using var host = await DevServerHost.StartAsync(options);
        Console.WriteLine($"http: {host.HttpUrl}");
        Console.WriteLine($"game: {host.Game.EndPoint}");
        Console.WriteLine($"uploads: {host.Uploads.Directory}");
        Console.WriteLine($"resources: {host.Resources.Root} (faults: {host.Resources.Faults.Directory})");

        // Both handlers may fire, or one may fire twice; TrySetResult ignores a second completion
        // where SetResult would throw.
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without Cancel the runtime would end the process here, and Main would never get to
            // dispose the host.
            e.Cancel = true;
            done.TrySetResult();
        };
        // A service manager (or a test) ends the server with SIGTERM: stop the same way as on Ctrl+C.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            done.TrySetResult();
        });
        await done.Task;
        return 0;
    }

    private static bool TryParse(string[] args, out DevServerOptions options, out string error)
    {
        // Lambdas cannot capture an out parameter, so the arms below set this local, which refers
        // to the same object as options.
        var parsed = new DevServerOptions { ConsoleLogging = true };
        options = parsed;
        error = "";
        // Options come strictly in name and value pairs. With "--http-port 8080 --faults", the
        // second round finds no value at index 3 and reports it missing. A repeated option
        // overwrites the earlier one.
        for (int i = 0; i < args.Length; i += 2)
        {
            string name = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = value is not null && name switch
            {
                "--address" => IPAddress.TryParse(value, out var address) && Assign(() => parsed.Address = address),
                "--http-port" => TryPort(value, out int http) && Assign(() => parsed.HttpPort = http),
                "--game-port" => TryPort(value, out int game) && Assign(() => parsed.GamePort = game),
                "--upload-dir" => Assign(() => parsed.UploadDirectory = value),
                "--resources" => Assign(() => parsed.ResourceDirectory = value),
                "--faults" => Assign(() => parsed.FaultDirectory = value),
                _ => false,
            };
            if (!ok)
            {
                error = value is null ? $"missing value after {name}" : $"bad option {name} {value}";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Zero passes, as it asks for a free port; "70000" or "abc" fails, and the caller reports a
    /// bad option.
    /// </summary>
    private static bool TryPort(string text, out int port) => int.TryParse(text, out port) && port is >= 0 and <= 65535;

    /// <summary>
    /// Lets an assignment stand as the last operand of a switch arm: it runs at once, and only if
    /// the parse before &amp;&amp; succeeded.
    /// </summary>
    private static bool Assign(Action assign)
    {
        assign();
        return true;
    }
}
