using System.Globalization;

namespace Skyherd;

/// <summary>The executable's command line.</summary>
internal sealed record CommandLineOptions
{
    /// <summary>Frames a headless run lasts when no --frames is given (five seconds of game time).</summary>
    public const int DefaultHeadlessFrames = 300;

    public bool Headless { get; init; } = true;

    public int? Frames { get; init; }

    public int Seed { get; init; }

    public string? ContentRoot { get; init; }

    public string? DataRoot { get; init; }

    public bool ShowHelp { get; init; }

    public bool Verbose { get; init; }

    public const string Usage = """
        Usage: Skyherd [options]
          --headless         run without a window (the only mode for now)
          --frames N         stop after N frames (headless default: 300)
          --seed S           seed of the random source (default 0)
          --content DIR      read designer data from DIR instead of the content folder beside the executable
          --data DIR         keep stored preferences, data and logs under DIR instead of the user's folders
          --verbose          write the framework systems' informational lines for this run
          --help             show this text
        """;

    /// <summary>Parses the arguments; an unknown option or a bad value throws <see cref="FormatException"/> with a clear message.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseInt(args, ref i, arg, min: 1) };
                    break;
                case "--seed":
                    options = options with { Seed = ParseInt(args, ref i, arg, min: int.MinValue) };
                    break;
                case "--content":
                    options = options with { ContentRoot = Value(args, ref i, arg) };
                    break;
                case "--data":
                    options = options with { DataRoot = Value(args, ref i, arg) };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                default:
                    throw new FormatException($"Unknown option '{arg}'.");
            }
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count)
        {
            throw new FormatException($"{name} needs a value.");
        }

        return args[++i];
    }

    private static int ParseInt(IReadOnlyList<string> args, ref int i, string name, int min)
    {
        var text = Value(args, ref i, name);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new FormatException($"{name} needs a whole number{(min > int.MinValue ? $" of at least {min}" : string.Empty)}, not '{text}'.");
        }

        return value;
    }
}
