using System.Globalization;

namespace Switchback.Desktop;

/// <summary>The options the game is started with.</summary>
public sealed record Options
{
    public bool Help { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }
}

/// <summary>A small hand parser for the game's flags.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: switchback [options]
          --headless          run without a window
          --frames N          quit after N frames
          --seed S            seed the random generator
          --data-dir DIR      keep preferences and saves in DIR
          --help              show this text
        """;

    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, arg, min: 0, out var frames, out error))
                    {
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    if (!TryInt(args, ref i, arg, min: int.MinValue, out var seed, out error))
                    {
                        return false;
                    }

                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, arg, out var dir, out error))
                    {
                        return false;
                    }

                    options = options with { DataDir = Path.GetFullPath(dir) };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }

        return true;
    }

    static bool TryValue(IReadOnlyList<string> args, ref int i, string flag, out string value, out string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{flag} needs a value";
            return false;
        }

        value = args[++i];
        error = "";
        return true;
    }

    static bool TryInt(IReadOnlyList<string> args, ref int i, string flag, int min, out int value, out string error)
    {
        value = 0;
        if (!TryValue(args, ref i, flag, out var text, out error))
        {
            return false;
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{flag} needs a whole number{(min == 0 ? " of 0 or more" : "")}, not '{text}'";
            return false;
        }

        return true;
    }
}
