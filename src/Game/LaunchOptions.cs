/*
 * Turns the argument array into one options object, or throws an ArgumentException whose message
 * is meant for the user. Parse walks the arguments once, with Next consuming the value that
 * follows an option, and checks combinations only after the walk, so options may come in any
 * order. Properties can be set only from inside the class, so callers see a finished result. An
 * option left out keeps its default: false, zero or null, where null leaves the choice to the code
 * that reads it.
 */
using System.Globalization;

namespace Game;

/// <summary>The launcher's command line.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit. Zero is accepted and makes a headless run end before its first frame.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>Seconds of game time each headless frame advances, unpaced (null: the real time between frames).</summary>
    public float? Step { get; private set; }
    public string? DataDir { get; private set; }
    public string? PackageDir { get; private set; }
    /// <summary>
    /// Kept without trailing slashes; null leaves the package's configured resource servers in
    /// charge.
    /// </summary>
    public string? Server { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Fresh { get; private set; }
    public bool Stats { get; private set; }
    /// <summary>Seconds the clock the game reads runs ahead of the computer's (testers: time away).</summary>
    public int ClockAhead { get; private set; }
    /// <summary>With <see cref="Step"/>: each minute's report adds the memory in use.</summary>
    public bool Memory { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        usage: FactoryGame [options]
          --headless          run without a window (no display needed)
          --frames N          stop after N frames (the start-up's unpaced frames count by the time they take)
          --step SECONDS      with --headless: every frame advances the game SECONDS (at most 1/3), up to 500
                              frames a second; each minute of game time prints the open bundles and objects
          --memory            with --step: each minute's report adds the managed and the Lua heap after a full
                              collection and the process's resident memory
          --screenshot FILE   with --frames N: write what the window shows after N frames to FILE (PNG)
          --data-dir DIR      writable data folder (default: a per-user folder, ~/.local/share/FactoryShell)
          --package-dir DIR   the built package folder (default: "package" next to the program)
          --server URL        use the resource server at URL instead of the built-in one
          --fresh             start as a first run: forget the data folder's cache, settings and preferences
          --clock-ahead SECONDS
                              for testers: the clock the game reads runs SECONDS ahead of the computer's, as if
                              the player came back that much later (the welcome-back dialog then pays the time
                              since the last save as offline income)
          --stats             at exit, print frame-time percentiles, the CPU time of the game's own work and the
                              peak memory
          --help              show this text
        In the window, F3 shows and hides the frame-time overlay: frame time, the CPU time of the game's own work,
        draw calls and loaded bundles.
        When the package's resource server is the built-in address, the game starts its own development server
        (resource server over the "server" folder next to the program, message, upload and report endpoints, and
        the TCP game server) on free ports of 127.0.0.1.
        """;

    /// <summary>
    /// An option given twice keeps its last value. Help does not end the parsing, so a bad argument
    /// elsewhere on the line still throws instead of showing the help.
    /// </summary>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fresh": o.Fresh = true; break;
                case "--stats": o.Stats = true; break;
                case "--memory": o.Memory = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    // NumberStyles.None admits digits alone, so "-5", "1e3" and "1,000" are all
                    // refused. Next has already moved i on when the message is built, so args[i]
                    // there is the rejected value and not the option's name.
                    o.Frames = int.TryParse(Next(args, ref i, a), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 0
                        ? n : throw new ArgumentException($"--frames needs a whole number of frames, got '{args[i]}'");
                    break;
                case "--step":
                    // The invariant culture makes "0.05" read the same under every system locale.
                    // The range test also refuses NaN, since each comparison with it is false.
                    o.Step = float.TryParse(Next(args, ref i, a), NumberStyles.Float, CultureInfo.InvariantCulture, out float step) && step > 0f && step <= 1f / 3f
                        ? step : throw new ArgumentException($"--step needs seconds above 0 and at most 1/3, got '{args[i]}'");
                    break;
                case "--clock-ahead":
                    // Digits alone again, so the clock can't be set back; a value above 2147483647
                    // does not fit an int and is refused as well.
                    o.ClockAhead = int.TryParse(Next(args, ref i, a), NumberStyles.None, CultureInfo.InvariantCulture, out int ahead)
                        ? ahead : throw new ArgumentException($"--clock-ahead needs a whole number of seconds, got '{args[i]}'");
                    break;
                case "--data-dir": o.DataDir = Next(args, ref i, a); break;
                case "--package-dir": o.PackageDir = Next(args, ref i, a); break;
                case "--screenshot": o.Screenshot = Next(args, ref i, a); break;
                case "--server":
                    string url = Next(args, ref i, a);
                    // The scheme test is needed because other absolute addresses, such as file or
                    // ftp ones, also parse. What is stored is the typed text minus its trailing
                    // slashes, not the normalised form of the parsed address.
                    o.Server = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                        ? url.TrimEnd('/') : throw new ArgumentException($"--server needs an http or https address, got '{url}'");
                    break;
                // Matching is exact and case-sensitive, so "--Headless" or a stray word ends up
                // here.
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Screenshot is not null && o.Headless) throw new ArgumentException("--screenshot needs the window: it cannot be combined with --headless");
        if (o.Step is not null && !o.Headless) throw new ArgumentException("--step needs --headless: the window runs in real time");
        // As the check before it ties the step to headless mode, passing this one means that
        // memory reports imply a headless run too.
        if (o.Memory && o.Step is null) throw new ArgumentException("--memory needs --step: it reports each minute of game time");
        // "is not > 0" holds for null as well as for 0, so a missing frame count and "--frames 0"
        // are both refused here.
        if (o.Screenshot is not null && o.Frames is not > 0) throw new ArgumentException("--screenshot needs --frames N (N at least 1): the picture is taken after the last frame");
        return o;
    }

    /// <summary>
    /// Advances the caller's index, so the loop's own increment then steps past the value. The
    /// value is taken as it stands, even if it begins with dashes.
    /// </summary>
    private static string Next(string[] args, ref int i, string option) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{option} needs a value");
}
