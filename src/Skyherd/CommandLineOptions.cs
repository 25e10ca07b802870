/*
 * Turns the program's argument list into one record of settings that cannot change once built, or
 * fails with a FormatException whose message names the offending option. Parse walks the arguments
 * once, left to right, and replaces the record with an altered copy for each option it recognises.
 * Options that carry a value fetch it through Value, directly or by way of ParseInt, which also
 * moves the shared index past it. Rules that involve two options are checked only after the walk,
 * so the order in which they were typed does not matter. Nothing here opens a file or checks that
 * a path or scene exists.
 */
using System.Globalization;

namespace Skyherd;

/// <summary>The executable's command line.</summary>
internal sealed record CommandLineOptions
{
    /// <summary>Frames a headless run lasts when no --frames is given (five seconds of game time).</summary>
    public const int DefaultHeadlessFrames = 300;

    /// <summary>Run without a window (tools, tests, soak runs); the default is the window.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Null when --frames is absent, otherwise at least 1. DefaultHeadlessFrames is not filled in
    /// here, so the reader of this value has to apply it.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Null when --seed is absent, which keeps "not given" distinct from an explicit 0. Negative
    /// seeds are accepted.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The text as typed, or null when --content is absent; it is neither resolved nor checked for
    /// existence here.
    /// </summary>
    public string? ContentRoot { get; init; }

    public string? DataRoot { get; init; }

    public bool ShowHelp { get; init; }

    public bool Verbose { get; init; }

    /// <summary>
    /// From --windowed this is 64 to 16384, as is the height; the 540 by 960 default is repeated as
    /// plain text in Usage.
    /// </summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>
    /// --windowed sets this back to false, so whichever of --fullscreen and --windowed comes last
    /// decides.
    /// </summary>
    public bool Fullscreen { get; init; }

    /// <summary>Present as fast as possible instead of in step with the display (benchmarks).</summary>
    public bool NoVSync { get; init; }

    /// <summary>
    /// Null, or a file name; Parse refuses it together with Headless.
    /// </summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>
    /// Null, or a file name that must not resolve to the same path as ReplayFile.
    /// </summary>
    public string? RecordFile { get; init; }

    /// <summary>Where to write the run's audio mix as a WAV file, or null.</summary>
    public string? AudioCaptureFile { get; init; }

    /// <summary>
    /// Null, or a file name; Parse refuses it together with Bot, since both would supply the input.
    /// </summary>
    public string? ReplayFile { get; init; }

    /// <summary>The game scene to start in instead of the loading scene (it is forwarded through the boot).</summary>
    public string? StartScene { get; init; }

    /// <summary>Read designer data again when a file under the content folder changes.</summary>
    public bool Watch { get; init; }

    /// <summary>The bot that plays the run in place of the devices, or null.</summary>
    public Skyherd.Bots.BotKind? Bot { get; init; }

    /// <summary>End the run once the bot has seen this many levels end, or null.</summary>
    public int? BotLevels { get; init; }

    /// <summary>The 1-based level to start on (stored as the current level before the boot), or null.</summary>
    public int? Level { get; init; }

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse or to the defaults above: a new option
    /// or a changed default (300 frames, 540x960) must be edited here as well.
    /// </summary>
    public const string Usage = """
        Usage: Skyherd [options]
          --windowed WxH     open a window of W by H pixels (default 540x960, portrait)
          --fullscreen       fill the screen
          --headless         run without a window, a fixed 1/60 s per frame
          --frames N         stop after N frames (headless default: 300; the window runs until closed)
          --screenshot FILE  save the last frame as PNG (window only; with --frames N, or the last replayed frame)
          --record FILE      write the run's time steps and input, frame by frame, as JSON lines
          --replay FILE      feed a recording instead of the clock and the devices (window or headless)
          --audio-capture FILE  write the run's sound, as mixed, to a WAV file (window or headless)
          --seed S           seed of the random source (default 0, or the recording's)
          --scene NAME       start in the game scene NAME (the boot runs first, then returns to it)
          --watch            read designer data again when a file under the content folder changes
          --bot play|idle    a bot plays through the stick: play steers to the animals, idle touches once
          --bot-levels N     end the run once the bot has seen N levels end
          --level N          start on level N (stored as the current level)
          --content DIR      read designer data from DIR instead of the content folder beside the executable
          --data DIR         keep stored preferences, data and logs under DIR instead of the user's folders
          --no-vsync         present frames as fast as possible
          --verbose          write the framework systems' informational lines for this run
          --help             show this text
        """;

    /// <summary>Parses the arguments; an unknown option or a bad value throws <see cref="FormatException"/> with a clear message.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        // Each "with" below copies the record and changes only the named properties, so a repeated
        // option simply overwrites its earlier value: "--frames 10 --frames 20" gives 20.
        var options = new CommandLineOptions();
        // The index is passed by reference to the helpers that read a value. For "--frames 10
        // --watch", i is 0 at --frames, Value moves it to 1, and the loop's own step then lands on
        // --watch at 2.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--windowed":
                    var (width, height) = ParseSize(Value(args, ref i, arg), arg);
                    options = options with { WindowWidth = width, WindowHeight = height, Fullscreen = false };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--no-vsync":
                    options = options with { NoVSync = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseInt(args, ref i, arg, min: 1) };
                    break;
                case "--seed":
                    // With int.MinValue as the minimum, the range test in ParseInt can never fail,
                    // so every int is a valid seed.
                    options = options with { Seed = ParseInt(args, ref i, arg, min: int.MinValue) };
                    break;
                case "--content":
                    options = options with { ContentRoot = Value(args, ref i, arg) };
                    break;
                case "--data":
                    options = options with { DataRoot = Value(args, ref i, arg) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotFile = Value(args, ref i, arg) };
                    break;
                case "--record":
                    options = options with { RecordFile = Value(args, ref i, arg) };
                    break;
                case "--audio-capture":
                    options = options with { AudioCaptureFile = Value(args, ref i, arg) };
                    break;
                case "--replay":
                    options = options with { ReplayFile = Value(args, ref i, arg) };
                    break;
                case "--scene":
                    options = options with { StartScene = Value(args, ref i, arg) };
                    break;
                case "--watch":
                    options = options with { Watch = true };
                    break;
                case "--bot":
                    // The match below is case-sensitive: "play" is accepted, "Play" is refused.
                    var kind = Value(args, ref i, arg);
                    options = options with
                    {
                        Bot = kind switch
                        {
                            "play" => Skyherd.Bots.BotKind.Play,
                            "idle" => Skyherd.Bots.BotKind.Idle,
                            _ => throw new FormatException($"--bot needs 'play' or 'idle', not '{kind}'."),
                        },
                    };
                    break;
                case "--bot-levels":
                    options = options with { BotLevels = ParseInt(args, ref i, arg, min: 1) };
                    break;
                case "--level":
                    options = options with { Level = ParseInt(args, ref i, arg, min: 1) };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after --help, so a bad option later in the line, or a
                    // forbidden combination, still throws instead of returning with ShowHelp set.
                    options = options with { ShowHelp = true };
                    break;
                default:
                    throw new FormatException($"Unknown option '{arg}'.");
            }
        }

        if (options.Headless && options.ScreenshotFile is not null)
        {
            throw new FormatException("--screenshot needs the window; it cannot be combined with --headless.");
        }

        if (options.BotLevels is not null && options.Bot is null)
        {
            throw new FormatException("--bot-levels needs a bot: add --bot play or --bot idle.");
        }

        if (options.Bot is not null && options.ReplayFile is not null)
        {
            throw new FormatException("--bot and --replay both supply the input; choose one.");
        }

        // Full paths are compared so that "run.jsonl" and "./run.jsonl" count as the same file.
        // The comparison is ordinal, so names that differ only in case count as different.
        if (options.RecordFile is not null && options.ReplayFile is not null
            && string.Equals(Path.GetFullPath(options.RecordFile), Path.GetFullPath(options.ReplayFile), StringComparison.Ordinal))
        {
            throw new FormatException("--record and --replay name the same file.");
        }

        return options;
    }

    private static (int Width, int Height) ParseSize(string text, string name)
    {
        // "540x960" splits into exactly two parts. "540" gives one and "1x2x3" three, so both fail
        // the length test, while "540x" gives an empty second part that does not parse.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }

        throw new FormatException($"{name} needs a size such as 540x960 (each side 64..16384), not '{text}'.");
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        // The last argument has nothing after it. Otherwise the next one is taken whatever it
        // looks like, even with a leading dash, which is what lets "--seed -5" work.
        if (i + 1 >= args.Count)
        {
            throw new FormatException($"{name} needs a value.");
        }

        return args[++i];
    }

    private static int ParseInt(IReadOnlyList<string> args, ref int i, string name, int min)
    {
        var text = Value(args, ref i, name);
        // TryParse returns false for text, fractions and numbers too large for an int, so these
        // end in the same error as a value below min. The invariant culture keeps the result
        // independent of the machine's regional settings.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            // The bound is mentioned only when there is a real one; for --seed the message just
            // asks for a whole number.
            throw new FormatException($"{name} needs a whole number{(min > int.MinValue ? $" of at least {min}" : string.Empty)}, not '{text}'.");
        }

        return value;
    }
}
